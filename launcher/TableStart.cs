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

    public static void Arm(EngineContext context, LocalGameServer? server, int stake)
    {
        TableStakes.Register(context);
        if (stake == 0)
        {
            return;
        }

        if (server?.TableServer is not { } table)
        {
            Console.Error.WriteLine("FishTable: --table needs the local game server");
            return;
        }

        var node = new Node("TableStart");
        context.Scenes.Active.Add(node);
        context.Scenes.KeepAcrossLoads(node);
        node.AddBehaviour(new Starter { Server = server, TablePort = table.Port, Stake = stake });
    }

    sealed class Starter : Behaviour
    {
        public LocalGameServer Server = null!;
        public int TablePort;
        public int Stake;
        int step;
        float wait;

        protected override void Update()
        {
            string active = Context.Scenes.Active.Name;
            if (step == 0 && active == ShellDemo.Home)
            {
                step = 1;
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
                Node.Destroy();
            }
        }
    }
}
