namespace Flindle.Server;

/// <summary>Size limits of what a client may send. The game's own requests stay far below them.</summary>
public static class Limits
{
    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxNameChars = 64;
    public const int MaxIdChars = 64;
    public const int MaxLevelTimeChars = 8 * 1024;

    /// <summary>Distinct fields in one form; the game sends at most five.</summary>
    public const int MaxFormFields = 16;
    public const int MaxFieldNameChars = 32;
}
