namespace OrbitMerge.Engine.Tweens;

/// <summary>Something whose opacity a fade tween can drive (UI images and texts).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}

/// <summary>Something with a 0..1 fill a fill tween can drive (filled images, bars).</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}
