namespace Gloopa.Engine;

/// <summary>How a texture is sampled when drawn at another size.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel of the nearest mipmap level.</summary>
    Point,
    /// <summary>Four texels blended, from the nearest mipmap level.</summary>
    Bilinear,
    /// <summary>Bilinear in the two mipmap levels around the reduction, blended between them.</summary>
    Trilinear,
}
