/*
 * Answers judge-line queries from the lane cylinder and projects world points through the play
 * camera. BeginUpdate stores one cylinder, so that the point lookups after it share it.
 */
using System.Numerics;

namespace Nimbrel.RhythmGame;

/// <summary>The judge points taken from the lane cylinder's judge line as the play camera sees it.</summary>
public sealed class CylinderJudgePointProjection : IJudgePointProjection
{
    private readonly RhythmGameCamera _camera;
    private readonly CurvedCylinderCalculator _calculator;
    private CurvedCylinderInfo? _info;

    public CylinderJudgePointProjection(RhythmGameCamera camera, CurvedCylinderCalculator calculator)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _calculator = calculator ?? throw new ArgumentNullException(nameof(calculator));
    }

    public void BeginUpdate() => _info = _calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane);

    /// <summary>
    /// Before the first BeginUpdate nothing is stored, so each call asks the calculator for the
    /// cylinder itself.
    /// </summary>
    public Vector3 GetJudgeLinePoint(float arcIndex) =>
        (_info ?? _calculator.GetCylinderInfo(RhythmGameCylinderRadiusType.Lane)).GetZ0ByFloatIndex(arcIndex);

    public Vector2 WorldToScreen(Vector3 worldPoint) => _camera.WorldToScreen(worldPoint);
}
