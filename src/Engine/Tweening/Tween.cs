namespace RampRider.Engine;

// Placeholder until the tween library lands: the runtime calls Tick once per frame.
public static partial class Tween
{
    internal static void Tick() { }
    internal static void Reset() { }
}
