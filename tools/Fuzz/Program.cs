namespace FishTable.Fuzz;

public static class Program
{
    public static int Main(string[] args) => 0;
}
