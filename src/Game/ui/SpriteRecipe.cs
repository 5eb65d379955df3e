using OrbitMerge.Engine.Rendering;

namespace OrbitMerge.Game.UI;

/// <summary>
/// How to paint one of the game's pictures: its kind, a main and a secondary colour (rim,
/// band, ribbon, ring), whether a planet carries a ring, a rotation in degrees
/// (counter-clockwise) and the side of the square texture in pixels.
/// </summary>
public sealed record SpriteRecipe(SpriteKind Kind, Color Color, Color SecondaryColor, bool Ringed = false) : ImageRecipe
{
    private readonly int _size = 128;
    private readonly float _rotation;

    public float Rotation
    {
        get => _rotation;
        init
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"Rotation must be finite, but is {value}.");
            _rotation = value;
        }
    }

    public int Size
    {
        get => _size;
        init
        {
            if (value is < 8 or > 1024) throw new ArgumentOutOfRangeException(nameof(Size), $"Size must be 8 to 1024 pixels, but is {value}.");
            _size = value;
        }
    }

    public override RgbaImage Paint() => SpritePainter.Paint(this);
}
