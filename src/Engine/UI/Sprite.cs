/*
 * Turns a widget's rectangle into textured quads on a UIDrawList. Fill does the work: it cuts the
 * local rectangle down to the drawn region, returns early if nothing is left, then picks by type
 * between a single quad, FillSliced and FillTiled. Positions grow upwards while atlas pixels count
 * from the top, so each path pairs the top of a quad with the smaller v. The texture and sprite
 * are looked up anew on each Fill, and missing either leads to an untextured quad.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A widget that draws one sprite of an atlas: stretched (simple), with fixed borders (sliced),
/// repeated (tiled) or partly (filled, by <see cref="FillAmount"/>). Without an atlas or sprite it
/// draws a plain rectangle in its colour.
/// </summary>
public class Sprite : Widget
{
    private Atlas? _atlas;
    private string? _spriteName;
    private float _fillAmount = 1f;
    private SpriteType _type = SpriteType.Simple;
    private FillMethod _fillDirection = FillMethod.Horizontal;
    private bool _invert;

    public Atlas? Atlas
    {
        get => _atlas;
        set => SetDrawnObject(ref _atlas, value);
    }

    public string? SpriteName
    {
        get => _spriteName;
        set => SetDrawn(ref _spriteName, value);
    }

    public SpriteType Type
    {
        get => _type;
        set => SetDrawn(ref _type, value);
    }

    public FillMethod FillDirection
    {
        get => _fillDirection;
        set => SetDrawn(ref _fillDirection, value);
    }

    public float FillAmount
    {
        get => _fillAmount;
        set => SetDrawn(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Fills from the right (or top) instead.</summary>
    public bool Invert
    {
        get => _invert;
        set => SetDrawn(ref _invert, value);
    }

    /// <summary>The sprite drawn, or null.</summary>
    public SpriteData? Data => _atlas == null ? null : _atlas!.GetSprite(_spriteName);

    internal override Texture2D? DrawTexture => _atlas == null ? null : _atlas!.Texture;

    /// <summary>Sizes the widget to the sprite's pixels.</summary>
    public override void MakePixelPerfect()
    {
        // Without an atlas or a matching sprite the size stays as it is.
        if (Data is { } data)
        {
            Width = data.Width;
            Height = data.Height;
        }
    }

    internal override void Fill(UIDrawList list, in WidgetDrawContext context)
    {
        Rect r = LocalRect;
        Vector4 region = DrawRegion;
        // The region holds left, bottom, right and top as fractions of the rectangle. Filling
        // replaces one edge rather than scaling the region: at width 200 and amount 0.25 the quad
        // spans 0 to 50, or 150 to 200 when inverted.
        if (Type == SpriteType.Filled)
        {
            float a = _fillAmount;
            region = _fillDirection == FillMethod.Horizontal
                ? (Invert ? new Vector4(1 - a, region.Y, region.Z, region.W) : new Vector4(region.X, region.Y, a, region.W))
                : (Invert ? new Vector4(region.X, 1 - a, region.Z, region.W) : new Vector4(region.X, region.Y, region.Z, a));
        }

        var min = new Vector2(r.XMin + r.Width * region.X, r.YMin + r.Height * region.Y);
        var max = new Vector2(r.XMin + r.Width * region.Z, r.YMin + r.Height * region.W);
        // An amount of 0 ends here, as the two edges coincide.
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }

        Color32 tint = context.Tint(Color);
        Texture2D? texture = DrawTexture;
        SpriteData? data = Data;
        // Uses the already cut corners, so a plain rectangle can serve as a filled bar too.
        if (texture is null || data is null)
        {
            list.AddQuad(context, null, min, max, Vector2.Zero, Vector2.One, tint, tint);
            return;
        }

        float tw = texture.Width, th = texture.Height;
        var uvMin = new Vector2(data.X / tw, data.Y / th);
        var uvMax = new Vector2((data.X + data.Width) / tw, (data.Y + data.Height) / th);
        switch (Type)
        {
            // A sliced sprite whose borders are all zero falls through to the default single quad.
            case SpriteType.Sliced when data.HasBorder:
                FillSliced(list, context, texture, data, min, max, tint);
                break;
            case SpriteType.Tiled:
                FillTiled(list, context, texture, data, min, max, tint);
                break;
            default:
                // Filled and drawn regions show the matching part of the sprite.
                var partMin = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * region.X, uvMin.Y + (uvMax.Y - uvMin.Y) * (1 - region.W));
                // Heights are flipped with 1 - y because v runs downwards: a vertical fill of 0.25
                // shows the lowest quarter of the sprite, from 0.75 to 1 of its height.
                var partMax = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * region.Z, uvMin.Y + (uvMax.Y - uvMin.Y) * (1 - region.Y));
                list.AddQuad(context, texture, min, max, partMin, partMax, tint, tint);
                break;
        }
    }

    /// <summary>
    /// Draws up to nine quads from four edges per axis. Borders keep their pixel size in local
    /// units, and only the middle row and column stretch.
    /// </summary>
    private static void FillSliced(UIDrawList list, in WidgetDrawContext context, Texture2D texture, SpriteData d, Vector2 min, Vector2 max, Color32 tint)
    {
        float tw = texture.Width, th = texture.Height;
        Span<float> xs = [min.X, MathF.Min(min.X + d.BorderLeft, max.X), MathF.Max(max.X - d.BorderRight, min.X), max.X];
        // Runs from top to bottom, against the order of xs, so that row 0 matches the sprite's top
        // border in vs.
        Span<float> ys = [max.Y, MathF.Max(max.Y - d.BorderTop, min.Y), MathF.Min(min.Y + d.BorderBottom, max.Y), min.Y];
        Span<float> us = [d.X / tw, (d.X + d.BorderLeft) / tw, (d.X + d.Width - d.BorderRight) / tw, (d.X + d.Width) / tw];
        Span<float> vs = [d.Y / th, (d.Y + d.BorderTop) / th, (d.Y + d.Height - d.BorderBottom) / th, (d.Y + d.Height) / th];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                // Skips empty cells, such as those of a zero border or a squeezed middle: width 16
                // with side borders of 8 gives edges 0, 8, 8, 16.
                if (xs[column + 1] <= xs[column] || ys[row] <= ys[row + 1])
                {
                    continue;
                }

                list.AddQuad(context, texture, new Vector2(xs[column], ys[row + 1]), new Vector2(xs[column + 1], ys[row]),
                    new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1]), tint, tint);
            }
        }
    }

    /// <summary>
    /// Lays tiles from the top left at one sprite pixel per local unit, cutting the last column and
    /// row at the region's edge.
    /// </summary>
    private static void FillTiled(UIDrawList list, in WidgetDrawContext context, Texture2D texture, SpriteData d, Vector2 min, Vector2 max, Color32 tint)
    {
        float tw = texture.Width, th = texture.Height;
        // At least 1, since a sprite of zero width or height would otherwise keep the loops from
        // advancing.
        float stepX = Math.Max(1, d.Width), stepY = Math.Max(1, d.Height);
        for (float y = max.Y; y > min.Y; y -= stepY)
        {
            float y0 = MathF.Max(min.Y, y - stepY);
            for (float x = min.X; x < max.X; x += stepX)
            {
                float x1 = MathF.Min(max.X, x + stepX);
                // A cut tile shows only its matching share of pixels instead of squashing the
                // sprite: a 32 pixel sprite across 80 units gives widths 32, 32 and 16, the last
                // with a uSpan of 16.
                float uSpan = (x1 - x) / stepX * d.Width, vSpan = (y - y0) / stepY * d.Height;
                list.AddQuad(context, texture, new Vector2(x, y0), new Vector2(x1, y),
                    new Vector2(d.X / tw, d.Y / th), new Vector2((d.X + uSpan) / tw, (d.Y + vSpan) / th), tint, tint);
            }
        }
    }
}
