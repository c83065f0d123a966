namespace FishTable.Collision;

/// <summary>
/// Common part of every hit shape: a position, a rotation (kept both in degrees and in
/// radians, positive = counter-clockwise) and a scale. Changing any of them marks the shape
/// dirty; derived shapes rebuild their cached world data lazily on the next query.
/// </summary>
public abstract class Shape
{
    private float x;
    private float y;
    private float rotationDeg;
    private float rotationRad;
    private float scaleX = 1f;
    private float scaleY = 1f;

    /// <summary>Set when position, rotation or scale changed since the cached data was built.</summary>
    protected bool Dirty = true;

    protected Shape(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public float X
    {
        get => x;
        set { x = value; Dirty = true; }
    }

    public float Y
    {
        get => y;
        set { y = value; Dirty = true; }
    }

    public void SetPosition(float newX, float newY)
    {
        x = newX;
        y = newY;
        Dirty = true;
    }

    /// <summary>Rotation in degrees.</summary>
    public float Rotation
    {
        get => rotationDeg;
        set
        {
            rotationDeg = value;
            rotationRad = (float)(value * Math.PI / 180.0);
            Dirty = true;
        }
    }

    /// <summary>
    /// Rotation in radians. The hit boxes are always turned through this one; the degrees
    /// are kept alongside for the views that turn pictures.
    /// </summary>
    public float rotation_rad
    {
        get => rotationRad;
        set
        {
            rotationRad = value;
            Dirty = true;
            rotationDeg = (float)(180.0 / Math.PI * value);
        }
    }

    public float ScaleX
    {
        get => scaleX;
        set { scaleX = value; Dirty = true; }
    }

    public float ScaleY
    {
        get => scaleY;
        set { scaleY = value; Dirty = true; }
    }

    public void SetScale(float scale) => SetScale(scale, scale);

    public void SetScale(float sx, float sy)
    {
        scaleX = sx;
        scaleY = sy;
        Dirty = true;
    }

    /// <summary>World-space axis-aligned bounds of the shape as it stands now.</summary>
    public abstract Aabb GetBounds();

    /// <summary>
    /// A box that surely holds the shape an overlap test would use now, possibly larger than
    /// <see cref="GetBounds"/>, and cheap: it never rebuilds cached world data. For broad phases.
    /// </summary>
    public virtual Aabb GetLooseBounds() => GetBounds();

    /// <summary>Whether the cached world data is out of date (rebuilt at the next exact query).</summary>
    protected bool IsDirty => Dirty;

    /// <summary>Whether the world point lies strictly inside the shape (the outline does not count).</summary>
    public abstract bool Contains(float px, float py);
}
