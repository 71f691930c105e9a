namespace RampRider.Engine;

/// <summary>Size caps of the small text files the player can edit.</summary>
public static class CappedFile
{
    public const int OneMegabyte = 1024 * 1024;
}
