using System.Numerics;
using Raylib_cs;
using BlendMode = Nebulark.Platform.Gfx.BlendMode;
using Color = Nebulark.Platform.Core.Color;
using RlBlendMode = Raylib_cs.BlendMode;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;
using Nebulark.Platform.Input;

namespace Nebulark.Platform.Hosts;

/// <summary>
/// Draws quads through raylib's batcher. Consecutive quads of one texture and blend mode become a
/// single draw call; flat quads borrow the white block of the page in use, so a flat background
/// between sprites of one page does not break their batch. Canvas coordinates go to the screen
/// through the letterbox; clips become scissor rectangles.
/// </summary>
internal sealed class RaylibRenderer : IRenderer
{
    readonly List<RectF> _clips = new();
    Matrix3x2 _toScreen = Matrix3x2.Identity;
    float _scale = 1f;
    Vector2 _offset;
    TexturePage? _page;
    BlendMode _blend;
    uint _lastTexture;
    bool _open;
    Color _lastColor;
    bool _colorSet;
    bool _warnedNotUploaded;

    public int quadCount { get; private set; }

    public int textureSwitches { get; private set; }

    public int blendSwitches { get; private set; }

    /// <summary>Starts a frame, clipped to the letterbox viewport.</summary>
    public void Begin(Letterbox letterbox)
    {
        _scale = letterbox.scale;
        _offset = letterbox.offset;
        _toScreen = letterbox.canvasToScreen;
        _page = null;
        _lastTexture = uint.MaxValue;
        _blend = BlendMode.Normal;
        _open = false;
        quadCount = 0;
        textureSwitches = 0;
        blendSwitches = 0;
        Rlgl.DisableBackfaceCulling(); // mirrored spaces (the battle field) wind their quads the other way
        _clips.Clear();
        _clips.Add(letterbox.viewport);
        ApplyScissor();
    }

    public void End()
    {
        Close();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (_blend != BlendMode.Normal) SwitchBlend(_blend, BlendMode.Normal);
        Rlgl.SetTexture(0);
    }

    public void DrawQuad(TexturePage? texture, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RectF uv, Color color, BlendMode blend)
    {
        uint id;
        if (texture != null)
        {
            if (texture.textureId == 0)
            {
                // Not uploaded: nothing to draw from. Say so once rather than leave the picture silently blank.
                if (!_warnedNotUploaded) Log.Debug($"업로드되지 않은 텍스처({texture.width}×{texture.height})는 그리지 않습니다");
                _warnedNotUploaded = true;
                return;
            }
            id = texture.textureId;
            _page = texture;
        }
        else if (_page is { hasWhite: true, textureId: not 0 } page)
        {
            id = page.textureId;
            uv = page.whiteUv;
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            uv = new RectF(0f, 0f, 1f, 1f);
        }
        if (blend != _blend)
        {
            Close();
            blendSwitches++;
            SwitchBlend(_blend, blend);
            _blend = blend;
        }
        if (id != _lastTexture || !_open)
        {
            Close();
            if (id != _lastTexture) textureSwitches++;
            _lastTexture = id;
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            _open = true;
            _lastColor = default;
            _colorSet = false;
        }
        quadCount++;
        // PERF: one open quad list per texture run, and the colour only when it changes; each rlgl
        // call is a native call, and 2000 ships a frame make that count.
        Rlgl.CheckRenderBatchLimit(4);
        if (!_colorSet || color != _lastColor)
        {
            Rlgl.Color4ub(color.r, color.g, color.b, color.a);
            _lastColor = color;
            _colorSet = true;
        }
        Vector2 a = topLeft * _scale + _offset, b = bottomLeft * _scale + _offset;
        Vector2 c = bottomRight * _scale + _offset, d = topRight * _scale + _offset;
        Rlgl.TexCoord2f(uv.x, uv.y);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(uv.x, uv.yMax);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv.xMax, uv.yMax);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(uv.xMax, uv.y);
        Rlgl.Vertex2f(d.X, d.Y);
    }

    /// <summary>Raylib's blend modes all blend; the opaque one turns blending off, and raylib leaves that to the caller to flush.</summary>
    static void SwitchBlend(BlendMode from, BlendMode to)
    {
        if (from == BlendMode.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        switch (to)
        {
            case BlendMode.Additive:
                Raylib.BeginBlendMode(RlBlendMode.Additive);
                break;
            case BlendMode.Normal:
                Raylib.EndBlendMode();
                break;
            case BlendMode.Opaque:
                Raylib.EndBlendMode();
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                break;
        }
    }

    void Close()
    {
        if (!_open) return;
        Rlgl.End();
        _open = false;
    }

    public void PushClip(RectF canvasRect)
    {
        Vector2 min = Vector2.Transform(canvasRect.min, _toScreen), max = Vector2.Transform(canvasRect.max, _toScreen);
        _clips.Add(RectF.Intersect(_clips[^1], RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max))));
        ApplyScissor();
    }

    public void PopClip()
    {
        if (_clips.Count <= 1) throw new InvalidOperationException("clip stack underflow");
        _clips.RemoveAt(_clips.Count - 1);
        ApplyScissor();
    }

    void ApplyScissor()
    {
        Close();
        RectF r = _clips[^1];
        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
        int x1 = (int)MathF.Ceiling(r.xMax), y1 = (int)MathF.Ceiling(r.yMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
