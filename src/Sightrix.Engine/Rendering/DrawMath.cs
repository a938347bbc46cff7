namespace Sightrix.Engine;

/// <summary>
/// The platform's own fast transcendental functions, for what only draws or sounds: generated textures, pictures
/// and sound waves. Their last bit differs between machines, so nothing that decides a run may use them: that is
/// <see cref="SimMath"/>'s work (the build bans the platform functions everywhere else).
/// </summary>
public static class DrawMath
{
#pragma warning disable RS0030
    public static float Sin(float x) => MathF.Sin(x);
    public static float Cos(float x) => MathF.Cos(x);
    public static float Tan(float x) => MathF.Tan(x);
    public static float Atan2(float y, float x) => MathF.Atan2(y, x);
    public static float Acos(float x) => MathF.Acos(x);
    public static float Exp(float x) => MathF.Exp(x);
    public static float Pow(float x, float y) => MathF.Pow(x, y);
    public static float Tanh(float x) => MathF.Tanh(x);
    public static double Sin(double x) => Math.Sin(x);
    public static double Pow(double x, double y) => Math.Pow(x, y);
#pragma warning restore RS0030
}
