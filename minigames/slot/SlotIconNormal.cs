using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Game.SlotMachine;

/// <summary>One reel cell: its icon id (1..7) and the lit and dimmed pictures of the seven icons.</summary>
public sealed class SlotIconNormal : Behaviour
{
    public int id = 1;
    public Sprite?[] spriteActive = new Sprite?[7];
    public Sprite?[] spriteInActive = new Sprite?[7];
    public Image img = null!;

    /// <summary>Where a new cell's first icon comes from; the scene sets the machine's random source.</summary>
    public Random random = Random.Shared;

    private bool _given;

    /// <summary>True while the cell shows its lit picture.</summary>
    public bool Lit { get; private set; } = true;

    protected override void Start()
    {
        // A cell that no spin has set yet starts with a random icon, lit.
        if (!_given) id = random.Next(1, 8);
        Active();
    }

    public void Active()
    {
        Lit = true;
        img.Sprite = Pick(spriteActive);
    }

    public void InActive()
    {
        Lit = false;
        img.Sprite = Pick(spriteInActive);
    }

    public void ChangeSprite(int value)
    {
        id = value;
        _given = true;
        Active();
    }

    private Sprite? Pick(Sprite?[] sprites) => id >= 1 && id <= sprites.Length ? sprites[id - 1] : null;

    protected override void OnCloned(Behaviour original)
    {
        spriteActive = (Sprite?[])spriteActive.Clone();
        spriteInActive = (Sprite?[])spriteInActive.Clone();
    }
}
