using System.Globalization;
using FishTable.App;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Raylib;
using FishTable.Engine.Scenes;
using FishTable.Game.SlotMachine;

namespace FishTable.Launcher;

/// <summary>
/// `--slot`: the game's own way from the start to the slot machine, for a player who asks for it on the
/// command line and for the window checks: the device login on "Login", then from "Lobby" into "Slot".
/// A fixed run counts its frames from the moment the machine's set-up has run, and writes beside its
/// screenshot what the last frame shows (reel window, cells, lines lit).
/// </summary>
internal static class SlotStart
{
    public const int FixedRunSeed = 20;

    public static void Arm(EngineContext context, WindowLoop loop)
    {
        var node = new Node("SlotStart");
        context.Scenes.Kept.Add(node);
        node.AddBehaviour(new Starter { Loop = loop });
        if (loop.Frames > 0)
        {
            // A fixed run is repeatable: the machine's first icons and its trial samples come from one seed.
            SlotScene.NewRandom = () => new Random(FixedRunSeed);
            loop.Ready = () => context.Scenes.Active.Name == SlotScene.Name && SlotController.instance is { SetupSteps.Count: >= 13 };
            loop.BecameReady = () => Console.WriteLine("FishTable: ready");
        }
    }

    sealed class Starter : Behaviour
    {
        public WindowLoop Loop = null!;
        string done = "";

        protected override void Update()
        {
            string active = Context.Scenes.Active.Name;
            if (active == done) return;
            if (active == CPlayer.SCENE_LOGIN)
            {
                foreach (var root in Context.Scenes.Active.Roots)
                    if (root.Get<LoginController>() is { } login)
                    {
                        done = active;
                        login.PlayNow();
                    }
            }
            else if (active == CPlayer.SCENE_LOBBY && GM.instance.IsAlive())
            {
                done = active;
                GM.instance.LoadScene(CPlayer.SCENE_SLOT);
            }
            else if (active == CPlayer.SCENE_SLOT)
            {
                // The lobby's start opened the phone verification for the new device account: closed, so the
                // machine is what the scripted pointer meets.
                done = active;
                UIController.instance?.HidePopupWhenQuit();
            }
        }

        // What the last frame of a fixed run shows, for the window check.
        protected override void LateUpdate()
        {
            if (Loop.ScreenshotPath == null || Loop.Frames == 0 || Loop.Frame != Loop.Frames || SlotController.instance is not { } c) return;
            var lines = new List<string>();
            var window = c.listColParent[0].Parent!.Parent!.WorldBounds;
            lines.Add(Line("window", window.X, window.Y, window.Width, window.Height));
            for (int i = 0; i < c.listItem.Count; i++)
            {
                var cell = c.listItem[i].Node;
                var p = cell.WorldPosition;
                lines.Add(Line("cell", i, p.X, p.Y, c.listItem[i].id, c.listItem[i].Lit ? 1 : 0));
            }
            foreach (var line in c.list20Line)
            {
                if (!line.ActiveSelf) continue;
                lines.Add("line " + line.Name);
                foreach (var dot in line.Children)
                    if (dot.Name.StartsWith("Dot", StringComparison.Ordinal)) lines.Add(Line("dot", line.Name, dot.WorldPosition.X, dot.WorldPosition.Y));
            }
            for (int i = 0; i < c.listItemEffect.Count; i++)
                if (c.listItemEffect[i].ActiveSelf) lines.Add(Line("glow", i));
            lines.Add("strip " + string.Join(' ', c.listColParent.Select(s => s.AnchoredPosition.Y.ToString(CultureInfo.InvariantCulture))));
            File.WriteAllLines(Loop.ScreenshotPath + ".slot.txt", lines);
        }

        static string Line(string what, params object[] values) =>
            what + " " + string.Join(' ', values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
    }
}
