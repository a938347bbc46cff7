namespace Sightrix;

// Enumerations shared across the game; each is saved and compared as its int value.

public enum TaskType { Flicking = 0, Tracking = 1, Precision = 2, Unranked = 3 }

public enum Shooter { CoD = 0, Pubg = 1, CriticalOps = 2, ModernCombat = 3, Fortnite = 4, Standoff = 5, KnivesOut = 6 }

public enum StageTexture
{
    GrayTile = 0, LightTile = 1, DarkTile = 2, LightGrid = 3, DarkGrid = 4, SolidColor = 5, Brick = 6, Concrete = 7,
    WhiteMarble = 8, BlackMarble = 9,
}

public enum TargetTexture { SolidColor = 0, ForceField = 1, Plasma = 2 }

public enum AccelerationType { None = 0, SpeedAcceleration = 1, DistanceAcceleration = 2 }

/// <summary>The on-screen buttons; <see cref="Length"/> is their count, not a button.</summary>
public enum ButtonType { ShootLeft = 0, ShootRight = 1, Ads = 2, Settings = 3, Length = 4 }

/// <summary>Mixer group of a sound: the names are the groups' names.</summary>
public enum SoundType { Music = 0, Weapon = 1, Target = 2 }

public enum CoinProductType { Weapon = 0, HitSound = 1, StageTexture = 2, TargetTexture = 3, Misc = 4 }

/// <summary>When the run shows its on-screen buttons: with touch only (hidden while a mouse or gamepad plays), always, never.</summary>
public enum OnScreenButtons { Auto = 0, Always = 1, Never = 2 }
