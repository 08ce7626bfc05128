using System.Numerics;
using Nebulark.Game.Client.Views;
using Nebulark.Platform.Core;
using Nebulark.Platform.Gfx;

namespace Nebulark.Game.App;

/// <summary>
/// A small chart of each side's planets over the battle: one step line per side over a dim
/// backdrop, time along x and planets up y, drawn as flat quads by the game's own renderer.
/// </summary>
public sealed class ResultChart : Node
{
    const float lineWidth = 6f;
    const float padding = 16f;
    static readonly Color backdropColor = new(255, 255, 255, 18);
    static readonly Color axisColor = new(255, 255, 255, 70);

    IReadOnlyList<BattleStatistics.PlanetSample> _samples = Array.Empty<BattleStatistics.PlanetSample>();
    int _startTime;
    int _endTime = 1;
    int _maxPlanets = 1;
    bool _meIsPlayer1 = true;
    Color _meColor = Color.white;
    Color _opponentColor = Color.white;

    public ResultChart(Vector2 size_) : base(nameof(ResultChart))
    {
        size = size_;
    }

    /// <summary>The samples to draw from <paramref name="startTime"/> to <paramref name="endTime"/> (logical ms).</summary>
    public void Show(IReadOnlyList<BattleStatistics.PlanetSample> samples, int startTime, int endTime, bool meIsPlayer1, Color meColor, Color opponentColor)
    {
        _samples = samples;
        _startTime = startTime;
        _endTime = Math.Max(startTime + 1, endTime);
        _meIsPlayer1 = meIsPlayer1;
        _meColor = meColor;
        _opponentColor = opponentColor;
        _maxPlanets = 1;
        foreach (BattleStatistics.PlanetSample sample in samples)
            _maxPlanets = Math.Max(_maxPlanets, Math.Max(sample.player1Planets, sample.player2Planets));
    }

    public override void Draw(IRenderer renderer, in Matrix3x2 matrix, float inheritedAlpha)
    {
        RectF area = localRect;
        QuadDraw.Rect(renderer, null, matrix, area, default, backdropColor.MultiplyAlpha(inheritedAlpha));
        var plot = new RectF(area.x + padding, area.y + padding, area.width - 2f * padding, area.height - 2f * padding);
        QuadDraw.Rect(renderer, null, matrix, new RectF(plot.x, plot.yMax - 2f, plot.width, 2f), default, axisColor.MultiplyAlpha(inheritedAlpha));
        if (_samples.Count == 0) return;
        // The opponent first, so the player's own line is on top where both hold as many.
        DrawSide(renderer, matrix, plot, player1: !_meIsPlayer1, _opponentColor.MultiplyAlpha(inheritedAlpha));
        DrawSide(renderer, matrix, plot, player1: _meIsPlayer1, _meColor.MultiplyAlpha(inheritedAlpha));
    }

    void DrawSide(IRenderer renderer, in Matrix3x2 matrix, RectF plot, bool player1, Color color)
    {
        Vector2? previous = null;
        foreach (BattleStatistics.PlanetSample sample in _samples)
        {
            Vector2 point = Point(plot, sample.logicalTime, player1 ? sample.player1Planets : sample.player2Planets);
            if (previous is Vector2 from)
            {
                // A step: the count holds until it changes.
                Segment(renderer, matrix, from, new Vector2(point.X, from.Y), color);
                Segment(renderer, matrix, new Vector2(point.X, from.Y), point, color);
            }
            previous = point;
        }
        if (previous is Vector2 last)
            Segment(renderer, matrix, last, new Vector2(plot.xMax, last.Y), color);
    }

    Vector2 Point(RectF plot, int time, int planets)
    {
        float t = Math.Clamp((time - _startTime) / (float)(_endTime - _startTime), 0f, 1f);
        return new Vector2(plot.x + t * plot.width, plot.yMax - planets / (float)_maxPlanets * plot.height);
    }

    static void Segment(IRenderer renderer, in Matrix3x2 matrix, Vector2 from, Vector2 to, Color color)
    {
        Vector2 along = to - from;
        float length = along.Length();
        if (length < 0.01f) return;
        Vector2 side = new Vector2(-along.Y, along.X) / length * (lineWidth * 0.5f);
        // Square ends reach half a width past each point, so the corners of a step close.
        Vector2 reach = along / length * (lineWidth * 0.5f);
        Vector2 a = from - reach, b = to + reach;
        renderer.DrawQuad(null,
            Vector2.Transform(a + side, matrix), Vector2.Transform(b + side, matrix),
            Vector2.Transform(b - side, matrix), Vector2.Transform(a - side, matrix),
            default, color, BlendMode.Normal);
    }
}
