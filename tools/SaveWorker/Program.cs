using Morrowveil.Game;

// Saves the game's 36 keys through the game's own save controller, over and over, until it is killed:
//   Morrowveil.SaveWorker SAVE-FILE
// Every save gives every count the number of the save, so a reader can tell a whole save from a torn
// one. It prints "saving" once the first save is on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Morrowveil.SaveWorker SAVE-FILE");
    return 2;
}
SaveController.UseStore(args[0], log: null);
for (int n = 1; ; n++)
{
    VariblesGlobal._InventarWood = n;
    VariblesGlobal._InventarStone = n;
    VariblesGlobal._InventarBook = n;
    G0_PodiumKamen._State3 = n;
    VariblesGlobal._GameMode = n % 3;
    VariblesGlobal.__WallWoods[n % GameState.LargeFlags] = !VariblesGlobal.__WallWoods[n % GameState.LargeFlags];
    SaveController._SaveData();
    if (n == 1)
    {
        Console.WriteLine("saving");
        Console.Out.Flush();
    }
}
