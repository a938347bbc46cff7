using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
/// <summary>Shared by reference between a template and its copies (a list field would be copied).</summary>
public sealed class JournalRef
{
    public readonly List<string> Lines;
    public JournalRef(List<string> lines) { Lines = lines; }
}

public sealed class Recorder : Behaviour
{
    public JournalRef? Journal;
    public string Label = "";

    private void Note(string what) => Journal?.Lines.Add($"{Label}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

