namespace OrbitMerge.Game.UI;

/// <summary>
/// Countdowns show seconds with one decimal and change every frame, while the text changes
/// about every sixth frame: they are formatted again only when the tenth shown changes.
/// </summary>
public static class TenthsShown
{
    /// <summary>
    /// The tenths of a second that one decimal ("F1") shows for <paramref name="seconds"/>, or -1
    /// where the text must be formatted to know (negative, negative zero, not finite, huge).
    /// A float times ten is exact in a double, and the format rounds an exact half to the even
    /// tenth (0.25 shows "0.2").
    /// </summary>
    public static long Of(float seconds)
    {
        if (!float.IsFinite(seconds) || float.IsNegative(seconds) || seconds >= 1e9f) return -1;
        return (long)Math.Round((double)seconds * 10.0, MidpointRounding.ToEven);
    }
}
