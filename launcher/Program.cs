namespace FishTable.Launcher;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Bàn bắn cá: the game is being assembled; run the table simulation with dotnet run --project tools/TableSim");
        return 0;
    }
}
