/*
 * Draws small square pictures with Skia commands, each in a callback that SvgRasterizer.Draw is
 * given along with the size. Positions and widths are fractions of that size, so a shape keeps its
 * proportions at whatever size is asked for. The two methods share no state; the particle shapes
 * are white with varying alpha, while the placeholder has fixed colours of its own.
 */
using SkiaSharp;

namespace Tinkerphone.Desktop.Rendering;

/// <summary>The pictures that are not files: the particles' shapes and the placeholder for a missing picture.</summary>
public static class ParticleShapes
{
    /// <summary>Raise when <see cref="Draw"/> or <see cref="DrawPlaceholder"/> draws differently: the cached copies are then drawn again.</summary>
    public const int Drawing = 1;

    /// <summary>A white particle shape, drawn to be tinted by the particle's colour.</summary>
    public static RasterImage Draw(Engine.ParticleShape shape, int size)
    {
        // A shape without a case below adds nothing to the canvas.
        return SvgRasterizer.Draw(size, size, c =>
        {
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            // Half the size serves both as the radius and as the centre's x and y.
            var r = size / 2f;
            switch (shape)
            {
                case Engine.ParticleShape.Star:
                    using (var builder = new SKPathBuilder())
                    {
                        var path = builder;
                        for (var i = 0; i < 10; i++)
                        {
                            // Ten corners 36 degrees apart, outer and inner in turn, from straight
                            // up (y grows downwards). At size 100 the first is (50, 2) and the
                            // sixth, an inner one, is (50, 71).
                            var a = -MathF.PI / 2 + i * MathF.PI / 5;
                            var rr = i % 2 == 0 ? r * 0.96f : r * 0.42f;
                            var pt = new SKPoint(r + rr * MathF.Cos(a), r + rr * MathF.Sin(a));
                            if (i == 0) path.MoveTo(pt); else path.LineTo(pt);
                        }
                        path.Close();
                        using var star = builder.Detach();
                        c.DrawPath(star, paint);
                    }
                    break;
                case Engine.ParticleShape.Circle:
                    c.DrawCircle(r, r, r * 0.94f, paint);
                    break;
                case Engine.ParticleShape.Drop:
                    // Round at the bottom, pointed at the top: drawn pointing up, turned along its motion.
                    using (var path = new SKPathBuilder())
                    {
                        path.MoveTo(r, size * 0.04f);
                        // At size 100 this runs from the tip at (50, 4) to (81, 65). The last
                        // control point shares the end's x, so the side arrives vertical and meets
                        // the arc without a corner.
                        path.CubicTo(r + r * 0.35f, r * 0.55f, r + r * 0.62f, r * 0.95f, r + r * 0.62f, r * 1.3f);
                        // The oval's centre is at r * 1.3, where the side ended; half a turn
                        // clockwise from its right end passes the bottom and stops at the left
                        // end, ready for the mirrored side.
                        path.ArcTo(new SKRect(r - r * 0.62f, r * 0.68f, r + r * 0.62f, r * 1.92f), 0, 180, false);
                        path.CubicTo(r - r * 0.62f, r * 0.95f, r - r * 0.35f, r * 0.55f, r, size * 0.04f);
                        path.Close();
                        using var drop = path.Detach();
                        c.DrawPath(drop, paint);
                    }
                    break;
                case Engine.ParticleShape.Puff:
                    // Alpha falls from full at the centre to 150 at 0.55 of the radius and to
                    // nothing at the rim, so the circle shows no edge.
                    using (var shader = SKShader.CreateRadialGradient(new SKPoint(r, r), r, [SKColors.White, SKColors.White.WithAlpha(150), SKColors.White.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        c.DrawCircle(r, r, r, paint);
                    }
                    break;
                case Engine.ParticleShape.Spark:
                    // The brightest point lies at 0.7 of the length, which leaves a long fade on
                    // the left and a short one on the right.
                    using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, r), new SKPoint(size, r), [SKColors.White.WithAlpha(0), SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.7f, 1f], SKShaderTileMode.Clamp))
                    {
                        paint.Shader = shader;
                        // The corner radius is half the bar's height, which makes the ends round:
                        // at size 100 the bar spans y 35 to 65 with radius 15.
                        c.DrawRoundRect(new SKRect(0, r * 0.7f, size, r * 1.3f), r * 0.3f, r * 0.3f, paint);
                    }
                    break;
            }
        });
    }

    /// <summary>What a missing or broken picture looks like: a loud checkerboard with a cross, impossible to miss.</summary>
    public static RasterImage DrawPlaceholder(int size) => SvgRasterizer.Draw(size, size, c =>
    {
        // Kept as a fraction, so four cells fill the picture even when the size does not divide by
        // 4.
        var cell = size / 4f;
        using var a = new SKPaint { Color = new SKColor(0xff, 0x2d, 0xc8) };
        using var b = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff) };
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                c.DrawRect(x * cell, y * cell, cell, cell, (x + y) % 2 == 0 ? a : b);
        using var line = new SKPaint { Color = new SKColor(0x2b, 0x2d, 0x42), Style = SKPaintStyle.Stroke, StrokeWidth = size / 16f, IsAntialias = true };
        // A stroke is centred on its path, so the frame is inset by half its width to stay whole:
        // at size 64 it is 4 wide and runs from 2 to 62.
        c.DrawRect(line.StrokeWidth / 2, line.StrokeWidth / 2, size - line.StrokeWidth, size - line.StrokeWidth, line);
        c.DrawLine(0, 0, size, size, line);
        c.DrawLine(size, 0, 0, size, line);
    });
}
