using Our.Engine;
using Our.Game.Battlefield;

namespace Our.Content.UI;

/// <summary>The game's colours. Every screen takes its colours from here so the whole game reads as one.</summary>
public static class Palette
{
    public static readonly Color BackgroundTop = Hex(0x1B2A44);
    public static readonly Color BackgroundBottom = Hex(0x0E1524);
    public static readonly Color Panel = Hex(0x1D2638);
    public static readonly Color PanelBorder = Hex(0x34425E);
    public static readonly Color PanelRaised = Hex(0x26314A);
    public static readonly Color Text = Hex(0xF2F5FA);
    public static readonly Color TextSecondary = Hex(0x9AA7BF);
    public static readonly Color Player = Hex(0x2F8CFF);
    public static readonly Color Opponent = Hex(0xFF4B4B);
    public static readonly Color Neutral = Hex(0x9099A8);
    public static readonly Color Energy = Hex(0xB46CFF);
    public static readonly Color Resources = Hex(0xFFC43D);
    public static readonly Color Chips = Hex(0x3DE0C8);
    public static readonly Color Good = Hex(0x46D369);
    public static readonly Color Bad = Hex(0xFF6B5E);

    /// <summary>The accent of primary buttons.</summary>
    public static readonly Color Accent = Player;

    /// <summary>Dark outline of text drawn over the 3D view.</summary>
    public static readonly Color TextOutline = new(0.02f, 0.03f, 0.06f, 0.85f);

    /// <summary>Soft drop shadow under panels and buttons.</summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.45f);

    /// <summary>Colours of the part rarities: normal, rare, epic.</summary>
    public static readonly Color RarityNormal = Hex(0x9AA7BF);
    public static readonly Color RarityRare = Hex(0x3D9BFF);
    public static readonly Color RarityEpic = Hex(0xC46CFF);

    /// <summary>The team colour of a side: the player's blue, the opponent's red, grey for nobody.</summary>
    public static Color Team(ETeam team) => team switch
    {
        ETeam.Team1 => Player,
        ETeam.Team2 => Opponent,
        _ => Neutral,
    };

    /// <summary>The colour with its alpha replaced.</summary>
    public static Color WithAlpha(this Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>The colour darkened (factor below 1) or lightened (above 1), alpha unchanged.</summary>
    public static Color Shade(this Color c, float factor) =>
        new(Math.Clamp(c.r * factor, 0f, 1f), Math.Clamp(c.g * factor, 0f, 1f), Math.Clamp(c.b * factor, 0f, 1f), c.a);

    public static Color Hex(uint rgb) =>
        Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
