using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Combat;

/// <summary>The game's floating texts: ordinary damage, damage dealt by the car, and the task reward.</summary>
public enum FloatingTextStyle { Ordinary, Car, TaskReward }

/// <summary>How each of the game's floating texts looks, and showing one in its style.</summary>
public static class FloatingTextStyles
{
    public static readonly Color OutlineColour = Color.Hex("#0B0F1A");

    public static FloatingTextLook Look(FloatingTextStyle style) => style switch
    {
        FloatingTextStyle.Car => new(Color.Hex("#FFB020"), 42, 1.6f, 0.9f, 0.5f, 0.3f, OutlineColour, 3),
        FloatingTextStyle.TaskReward => new(Color.white, 100, 1.0f, 1.2f, 0.6f, 0f, OutlineColour, 3),
        _ => new(Color.white, 34, 1.6f, 0.9f, 0.5f, 0.3f, OutlineColour, 3),
    };

    /// <summary>Shows text above a point of the active scene in a style; <paramref name="color"/> overrides the style's.</summary>
    public static FloatingTextEntry? Show(Vector3 worldPos, string text, FloatingTextStyle style, Color? color = null) =>
        FloatingText.Show(worldPos, text, Look(style), color, (int)style);

    extension(FloatingTextEntry entry)
    {
        /// <summary>The style the text was shown in.</summary>
        public FloatingTextStyle Style => (FloatingTextStyle)entry.Kind;
    }
}
