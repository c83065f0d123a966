using System.Numerics;

namespace FishTable.Engine.Rendering;

/// <summary>
/// The camera of world-space roots (nodes with UseCamera). World units equal canvas units at zoom 1 with
/// the camera at the origin, so the table's screen box (-640, -360, 1280, 720) fills the canvas.
/// </summary>
public sealed class Camera2D
{
    /// <summary>World point shown at the canvas centre.</summary>
    public Vector2 Position;

    /// <summary>Canvas units per world unit; values at or below zero are taken as 1.</summary>
    public float Zoom = 1f;

    private float SafeZoom => float.IsFinite(Zoom) && Zoom > 0f ? Zoom : 1f;

    /// <summary>World to canvas.</summary>
    public Matrix3x2 ViewMatrix => Matrix3x2.CreateTranslation(-Position) * Matrix3x2.CreateScale(SafeZoom);

    /// <summary>A canvas point (for example the pointer) as a world point.</summary>
    public Vector2 ScreenToWorld(Vector2 canvasPoint) => canvasPoint / SafeZoom + Position;

    public Vector2 WorldToScreen(Vector2 worldPoint) => (worldPoint - Position) * SafeZoom;
}
