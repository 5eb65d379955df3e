namespace OrbitMerge.Game.UI;

/// <summary>The pictures <see cref="SpritePainter"/> knows how to paint.</summary>
public enum SpriteKind
{
    Circle,
    Planet,
    Coin,
    Gem,
    Ball,
    Lock,
    /// <summary>Points right at rotation 0.</summary>
    Arrow,
    Star,
    Check,
    Cross,
    Plus,
    /// <summary>Points up at rotation 0.</summary>
    Rocket,
    Heart,
    Gift,
}
