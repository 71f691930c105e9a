using System.Numerics;

namespace RampRider.Game;

/// <summary>
/// Where a rect sits in its parent, in reference units: anchored at a point of the parent (0..1
/// across, 0..1 up), its centre <see cref="X"/>, <see cref="Y"/> from that point, and
/// <see cref="W"/> × <see cref="H"/> in size. Named by the anchor, so a layout reads
/// "top left, 58 across and 54 down, 84 square".
/// </summary>
public readonly record struct Place(Vector2 Anchor, float X, float Y, float W, float H)
{
    public static Place Centre(float x, float y, float w, float h) => new(new(0.5f, 0.5f), x, y, w, h);
    public static Place Top(float x, float y, float w, float h) => new(new(0.5f, 1f), x, y, w, h);
    public static Place Bottom(float x, float y, float w, float h) => new(new(0.5f, 0f), x, y, w, h);
    public static Place Left(float x, float y, float w, float h) => new(new(0f, 0.5f), x, y, w, h);
    public static Place Right(float x, float y, float w, float h) => new(new(1f, 0.5f), x, y, w, h);
    public static Place TopLeft(float x, float y, float w, float h) => new(new(0f, 1f), x, y, w, h);
    public static Place TopRight(float x, float y, float w, float h) => new(new(1f, 1f), x, y, w, h);
    public static Place BottomLeft(float x, float y, float w, float h) => new(new(0f, 0f), x, y, w, h);
    public static Place BottomRight(float x, float y, float w, float h) => new(new(1f, 0f), x, y, w, h);

    // Squares (icons, round buttons).
    public static Place Centre(float x, float y, float size) => Centre(x, y, size, size);
    public static Place Top(float x, float y, float size) => Top(x, y, size, size);
    public static Place Bottom(float x, float y, float size) => Bottom(x, y, size, size);
    public static Place Left(float x, float y, float size) => Left(x, y, size, size);
    public static Place Right(float x, float y, float size) => Right(x, y, size, size);
    public static Place TopLeft(float x, float y, float size) => TopLeft(x, y, size, size);
    public static Place TopRight(float x, float y, float size) => TopRight(x, y, size, size);
    public static Place BottomLeft(float x, float y, float size) => BottomLeft(x, y, size, size);
    public static Place BottomRight(float x, float y, float size) => BottomRight(x, y, size, size);
}
