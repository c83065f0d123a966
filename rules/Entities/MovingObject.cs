namespace FishTable.Rules;

/// <summary>
/// Anything that moves in a table world: an id, a position and a velocity advanced by plain
/// Euler steps. Both vectors belong to the object for life and are only changed in place.
/// </summary>
public class MovingObject
{
    /// <summary>Object id, unique within its world (bullets and fish share the world's counter).</summary>
    public int ID;

    /// <summary>Position in world units; the screen is the box (−640, −360, 1280, 720).</summary>
    public readonly Vector Pos = new();

    /// <summary>Velocity in world units per second.</summary>
    public readonly Vector V = new();

    public void Move(float delta)
    {
        Pos.X += V.X * delta;
        Pos.Y += V.Y * delta;
    }

    /// <summary>Whether both coordinates of the position are finite numbers.</summary>
    public bool HasFinitePosition => float.IsFinite(Pos.X) && float.IsFinite(Pos.Y);
}
