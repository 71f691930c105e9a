namespace RampRider.Game;

/// <summary>
/// A jump over gap piece <see cref="GapPiece"/>: take-off from the end of the piece before it at
/// that piece's slope, landing on the piece after it. The autopilot rides it at
/// <see cref="RideSpeed"/>, and the level check makes sure that speed lands on the deck.
/// </summary>
public readonly record struct Jump(int GapPiece, float TakeoffStation, float Slope, float Gap, float Drop, float LandingLength)
{
    /// <summary>Take-off speed the slowest bike reaches comfortably, m/s (its top speed is about 30).</summary>
    public const float MaxJumpSpeed = 26f;
    /// <summary>How much faster than the least speed a jump is ridden, and still has to land on deck.</summary>
    public const float SpeedMargin = 1.25f;
    public const float Gravity = 9.81f;

    /// <summary>Height the bike must be above the landing lip (wheel rays start above the axle).</summary>
    const float Clearance = 0.6f;
    const float ExtraReach = 1.5f;

    public static Jump Of(LevelData d, int gapIndex)
    {
        var path = d.Path;
        var seg = path.SegmentOfPiece(gapIndex)!;
        var before = d.Track[gapIndex - 1];
        float slope = before.Kind == PieceKind.Ramp ? MathF.Atan2(before.Rise, before.Length) : 0f;
        var after = d.Track[gapIndex + 1];
        return new Jump(gapIndex, seg.S0, slope, d.Track[gapIndex].Length, d.Track[gapIndex].Rise, after.PathLength);
    }

    /// <summary>Height over the take-off lip at horizontal distance <paramref name="x"/> for speed <paramref name="v"/>.</summary>
    public float HeightAt(float x, float v)
    {
        float c = MathF.Cos(Slope);
        return x * MathF.Tan(Slope) - Gravity * x * x / (2f * v * v * c * c);
    }

    public bool Clearable => (Gap + ExtraReach) * MathF.Tan(Slope) - (Drop + Clearance) > 0.05f;

    /// <summary>The least take-off speed that carries the bike past the far lip, m/s.</summary>
    public float MinSpeed
    {
        get
        {
            float x = Gap + ExtraReach;
            float c = MathF.Cos(Slope);
            float k = x * MathF.Tan(Slope) - (Drop + Clearance);
            if (k <= 0.05f) return float.PositiveInfinity;
            return MathF.Sqrt(Gravity * x * x / (2f * c * c * k));
        }
    }

    /// <summary>The speed the autopilot takes the jump at: a margin over the least, never below a brisk ride.</summary>
    public float RideSpeed => MathF.Max(MinSpeed * SpeedMargin, 14f);

    /// <summary>Horizontal distance from the lip to where the bike comes down to the landing's height.</summary>
    public float LandingDistance(float v)
    {
        float x = Gap;
        for (; x < Gap + 400f; x += 0.25f)
            if (HeightAt(x, v) < Drop) break;
        return x;
    }
}
