/*
 * Turns the calibre, breaks, shots and angles of a parsed item into a ShellDesign, which the
 * catalog's Build applies to the finished template. Read runs after FireworkStyleOf has filled the
 * style and before FireworkKit.Build uses it, because it also writes the shot count and the first
 * break's look into that shared style. A value out of range or on the wrong kind throws
 * ItemFileException, which ItemCatalog.Read turns into the reason for skipping the item.
 */
using System.Globalization;
using Emberlane.Content.Fireworks;
using static Emberlane.Content.Items.ItemCatalog;

namespace Emberlane.Content.Items;

/// <summary>
/// Reads the designed parts of an item file (calibre, breaks, shots, angles), checking each against
/// the range it has and the kinds it belongs to; null when the file has none of them.
/// </summary>
public static class ItemDesign
{
    static bool TakesCalibre(FireworkKind k) => k is FireworkKind.Rocket or FireworkKind.StrobeRocket or FireworkKind.Whistler or FireworkKind.PreloadedTube;
    static bool TakesShots(FireworkKind k) => k is FireworkKind.Cake or FireworkKind.RomanCandle or FireworkKind.Zipper;
    static bool TakesAngles(FireworkKind k) => k is FireworkKind.Cake or FireworkKind.RomanCandle;
    /// <summary>
    /// Fountains pass here, but SprayOf has already refused breaks on them while the style was
    /// made.
    /// </summary>
    static bool TakesBreaks(FireworkKind k) => k != FireworkKind.Firecracker && k != FireworkKind.PropaneTank;

    public static readonly IReadOnlyDictionary<string, ShotAngles> AngleNames = new Dictionary<string, ShotAngles>(StringComparer.OrdinalIgnoreCase)
    {
        ["straight"] = ShotAngles.Straight, ["fan"] = ShotAngles.Fan, ["zigzag"] = ShotAngles.Zigzag,
    };

    internal static ShellDesign? Read(ItemFile f, FireworkKind kind, FireworkStyle style)
    {
        // Null makes Build leave the kit's template as it is and draw the icon from a shape.
        if (f.Calibre is null && f.Breaks is null && f.Shots is null && f.Angles is null) return null;
        // a calibre by itself is the kit's to build (its climb, width and star count); a design is breaks, shots or angles
        if (f.Breaks is null && f.Shots is null && f.Angles is null)
        {
            // Called only for its range check: the result is dropped, since FireworkStyleOf has
            // already put the calibre in the style.
            InRange(f.Calibre, "calibre", ShellFigures.MinCalibre, ShellFigures.MaxCalibre);
            return null;
        }
        var d = new ShellDesign();
        // a cake's or a candle's shots have a calibre of their own too; the designed climb and width
        // are the rockets' and the tubes'
        var calibre = InRange(f.Calibre, "calibre", ShellFigures.MinCalibre, ShellFigures.MaxCalibre);
        // On other kinds the calibre is still range-checked but stays out of the design.
        if (calibre is not null && TakesCalibre(kind)) d.Calibre = calibre;
        if (f.Shots is { } shots)
        {
            if (!TakesShots(kind)) throw new ItemFileException($"a {kind} takes no \"shots\"; cakes, candles and zippers do");
            if (shots < 1 || shots > ShellDesign.MaxShots) throw new ItemFileException($"\"shots\" must be 1 to {ShellDesign.MaxShots}, not {shots}");
            d.Shots = shots;
            // Replaces any "effects" count already in the style: with effects 5 and shots 8, the
            // kit builds for 8.
            style.Effects = shots;
        }
        if (f.Angles is not null)
        {
            if (!TakesAngles(kind)) throw new ItemFileException($"a {kind} takes no \"angles\"; cakes and candles do");
            if (!AngleNames.TryGetValue(f.Angles, out d.Angles)) throw new ItemFileException($"\"angles\" must be straight, fan or zigzag, not \"{f.Angles}\"");
        }
        if (f.Breaks is { } breaks)
        {
            if (!TakesBreaks(kind)) throw new ItemFileException($"a {kind} has no breaks");
            if (breaks.Length < 1 || breaks.Length > ShellDesign.MaxBreaks) throw new ItemFileException($"\"breaks\" must hold 1 to {ShellDesign.MaxBreaks} breaks, not {breaks.Length}");
            // Tests the file's field, not style.Pattern, which may hold the kit's own default.
            if (f.Pattern is not null) throw new ItemFileException("\"pattern\" and \"breaks\" both given; the breaks say the pattern");
            for (int i = 0; i < breaks.Length; i++) d.Breaks.Add(Break(breaks[i], $"breaks[{i}]"));
            // The first break overrides the item's own main and accent, even where that break
            // names no colours and so carries BreakDesign's defaults.
            var first = d.Breaks[0];
            style.Main = first.Main;
            style.Accent = first.Second;
            style.Pattern = first.Pattern;
        }
        return d;
    }

    /// <summary>
    /// The place given in "at" counts from zero, so a bad star count in the second break is
    /// reported as "breaks[1].stars".
    /// </summary>
    static BreakDesign Break(ItemBreakFile? b, string at)
    {
        if (b is null) throw new ItemFileException($"\"{at}\" is empty");
        var d = new BreakDesign();
        if (b.Pattern is not null)
        {
            if (!TryName(b.Pattern, out d.Pattern))
                throw new ItemFileException($"unknown pattern \"{b.Pattern}\" in {at}; one of {string.Join(", ", Enum.GetNames<BurstPattern>())}");
        }
        if (b.Stars is { } n)
        {
            if (n < BreakDesign.MinStars || n > BreakDesign.MaxStars)
                throw new ItemFileException($"\"{at}.stars\" must be {BreakDesign.MinStars} to {BreakDesign.MaxStars}, not {n.ToString(CultureInfo.InvariantCulture)}");
            d.Stars = n;
        }
        d.Main = ParseColor(b.Main, at + ".main") ?? d.Main;
        // Must follow the line setting Main: a break with only main "red" gets red as its second
        // colour too.
        d.Second = ParseColor(b.Second, at + ".second") ?? d.Main;
        d.ChangeAt = InRange(b.ChangeAt, at + ".changeAt", 0f, 1f) ?? d.ChangeAt;
        d.StarLife = InRange(b.StarLife, at + ".starLife", BreakDesign.MinLife, BreakDesign.MaxLife) ?? d.StarLife;
        d.Spread = InRange(b.Spread, at + ".spread", BreakDesign.MinSpread, BreakDesign.MaxSpread) ?? d.Spread;
        d.Trail = InRange(b.Trail, at + ".trail", 0f, 1f) ?? d.Trail;
        return d;
    }
}
