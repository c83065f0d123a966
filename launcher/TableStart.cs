/*
 * Takes a guest to a table without anyone clicking. Arm registers the stakes scene, loads the
 * table's art and hangs a Starter on a node that outlives scene loads. Starter's Update then moves
 * through steps: sign in once the home scene is active, enter the stake from the stakes scene, and
 * in a fixed run aim and shoot at fish. On the last frame of such a run LateUpdate writes what the
 * table shows to a text file.
 */
using FishTable.Engine;
using FishTable.Engine.Scenes;
using FishTable.Game.Table;
using FishTable.Launcher.Demo;
using FishTable.LocalServer;

namespace FishTable.Launcher;

/// <summary>
/// `--table N`: once the first scene is open, a guest of the local game server is signed in and taken
/// through the stake buttons to the Freedom table of stake N.
/// </summary>
internal static class TableStart
{
    public const string Guest = "khachban";

    public static void Arm(EngineContext context, LocalGameServer? server, LauncherOptions options, Func<long> frame)
    {
        int stake = options.Table;
        // Done even when no table is asked for, so the stakes scene is known in a plain demo run
        // too.
        TableStakes.Register(context);
        if (stake == 0)
        {
            return;
        }

        // The table's art: the bundle the asset tool built beside the others (the lobby's bundle manager will load it later).
        string file = Path.Combine(options.AssetsFolder(), "android", VazEdScene.Bundle);
        if (File.Exists(file) && FishTable.Engine.Bundles.AssetBundle.TryOpen(VazEdScene.Bundle, File.ReadAllBytes(file), out var bundle, out string why))
        {
            context.Bundles.Add(bundle);
        }
        else
        {
            Console.Error.WriteLine("FishTable: the table's art is missing (" + file + "); plain shapes stand in");
        }

        // Catches both a missing server and a server without a table server; no Starter is made
        // then.
        if (server?.TableServer is not { } table)
        {
            Console.Error.WriteLine("FishTable: --table needs the local game server");
            return;
        }

        var node = new Node("TableStart");
        context.Scenes.Active.Add(node);
        // Starter loads scenes itself; without this its node would go away with the scene it was
        // added to.
        context.Scenes.KeepAcrossLoads(node);
        node.AddBehaviour(new Starter
        {
            Server = server,
            TablePort = table.Port,
            Stake = stake,
            Frame = frame,
            LastFrame = options.Frames,
            Report = options.Screenshot == null ? null : options.Screenshot + ".table.txt",
        });
    }

    sealed class Starter : Behaviour
    {
        public LocalGameServer Server = null!;
        public int TablePort;
        public int Stake;
        public Func<long> Frame = () => 0;
        /// <summary>
        /// Zero means a run without a frame limit: nothing is played automatically and no report is
        /// written.
        /// </summary>
        public int LastFrame;
        public string? Report;
        /// <summary>
        /// 0 waits for the home scene, 1 for the stakes scene, 2 means the table was asked for.
        /// </summary>
        int step;
        /// <summary>
        /// Seconds spent in the stakes scene; the earlier conditions keep it from growing
        /// elsewhere. With frames of 0.2 s it reads 0.2, 0.4, 0.6, so the third frame enters.
        /// </summary>
        float wait;

        protected override void Update()
        {
            string active = Context.Scenes.Active.Name;
            if (step == 0 && active == ShellDemo.Home)
            {
                // Moved on before the work, so the home scene still being active next frame does
                // not sign in twice.
                step = 1;
                // An existing guest is used again, so its cash carries over between runs. The
                // random password is not needed later, as sign-in uses the session secret.
                var a = Server.Store.FindAccount(Guest)
                    ?? Server.Store.CreateAccount(Guest, "G" + Guid.NewGuid().ToString("N"), nickname: "Khách").Account;
                string? secret = a == null ? null : Server.Store.IssueSessionSecret(a.Id);
                if (a == null || secret == null)
                {
                    Console.Error.WriteLine("FishTable: no guest account for --table");
                    Node.Destroy();
                    return;
                }

                TableStakes.SignIn("127.0.0.1", TablePort, a.UserName, secret, a.Nickname, a.Cash);
                Context.Scenes.LoadScene(TableStakes.Name);
            }
            else if (step == 1 && active == TableStakes.Name && (wait += Time.DeltaTime) > 0.5f)
            {
                step = 2;
                TableStakes.Enter(Stake);
                // Without a frame limit the work ends here and the player has the table.
                if (LastFrame == 0) Node.Destroy();
            }
            else if (step == 2 && LastFrame > 0 && WorldLiteNet.instance is not { gameLoaded: true })
            {
                // A fixed run's frames outrun the network: let real time pass while the table is joined.
                Thread.Sleep(10);
            }
            else if (step == 2 && LastFrame > 0 && WorldLiteNet.instance is { gameLoaded: true } table)
            {
                // A fixed run plays: the strongest gun held on the fish nearest the middle.
                GamePlayController? hud = GamePlayController.instance;
                // Asks for one change per frame until the gun reads 4 or more.
                if (hud != null && CPlayerGun() < 4) hud.ChangeGun(true);
                Fish? aim = null;
                foreach (Fish f in table.allFish)
                {
                    // Picks among living fish within 400 by 250 of the middle by squared distance:
                    // (30, 40) gives 2500 and beats (60, 0) with 3600. On a tie the earlier fish
                    // stays.
                    if (f.Data is { Health: > 0 } d && MathF.Abs(d.Pos.X) < 400 && MathF.Abs(d.Pos.Y) < 250 && (aim == null || d.Pos.X * d.Pos.X + d.Pos.Y * d.Pos.Y < aim.Data!.Pos.X * aim.Data.Pos.X + aim.Data.Pos.Y * aim.Data.Pos.Y)) aim = f;
                }

                if (aim != null)
                {
                    var at = aim.Node.WorldPosition;
                    // Holds the point read this frame until a later Update finds a target; with no
                    // target the last aim and the shooting stay on.
                    table.PointerPosition = () => at;
                    table.isShoot = true;
                }
            }
        }

        static int CPlayerGun() => (int)FishTable.AppState.CPlayer.currentGun;

        // What the last frame draws, for the window check: fish, nets and coins in canvas units.
        protected override void LateUpdate()
        {
            if (Report == null || LastFrame == 0 || Frame() != LastFrame || WorldLiteNet.instance is not { } table)
            {
                return;
            }

            var lines = new List<string>();
            void Add(string what, Node n)
            {
                var p = n.WorldPosition;
                if (n.ActiveInHierarchy && MathF.Abs(p.X) < 620 && MathF.Abs(p.Y) < 340)
                {
                    // At most one decimal, with a point in every locale: 12.34 is written 12.3 and
                    // 5 stays 5.
                    lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} {p.X:0.#} {p.Y:0.#}"));
                }
            }

            foreach (Fish f in table.allFish)
            {
                if (f.Data is { Health: > 0 } d && !f.dying)
                {
                    // The mirror's own place, through the layer's transform: where the fish must be drawn.
                    var layer = f.Node.Parent!;
                    var at = layer.LocalToWorld(new System.Numerics.Vector2(d.Pos.X, d.Pos.Y));
                    // Tighter than the 620 by 340 used for nets and coins, and a fish scaled to
                    // 0.5 or less is left out.
                    if (MathF.Abs(at.X) < 600 && MathF.Abs(at.Y) < 320 && f.Node.Scale.X > 0.5f)
                    {
                        lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"fish {at.X:0.#} {at.Y:0.#} {(int)d.Type}"));
                    }
                }
            }

            foreach (Grid g in table.activeGrid) Add("net", g.Node);
            foreach (Coin c in table.activeCoin) Add("coin", c.Node);
            // Replaces an earlier report, and writes an empty file when nothing was in view.
            File.WriteAllLines(Report, lines);
        }
    }
}
