using RingRun.Engine;
using RingRun.Testing;

// Two children for the kill tests. "play CONTENT DATA WHAT" plays the game up to WHAT (a
// purchase, a death, ...), says "done" once that frame is over, plays on until it is killed, and
// says "written" (with the milliseconds since "done") once the saved-data writer has caught up.
// Otherwise: saves progress into the folder given, again and again, until it is killed, saying
// "saving" once it has read the folder and "backed up" once a file and its backup are on disk.
// Every save changes every value and the file's length, so a torn write could not pass for a whole one.
if (args.Length == 4 && args[0] == "play")
{
    var game = HeadlessGame.Load(args[1], args[2], seed: 1);
    game.Find<RingRun.Services.HouseAdNetwork>()!.Mode = RingRun.Services.HouseAdMode.Offline;
    game.Step(2);
    RingRun.Player.TutorialManager.Instance.CompleteTutorial();
    void Click(string operation)
    {
        game.Click(operation);
        game.Step();
    }
    if (args[3] == "purchase")
    {
        Click("MenuUI.AvatarsButton");
        Click("AvatarsUI.BuyRandomButton");
    }
    else
    {
        Click("MenuUI.StartButton");
        game.Step(300);
        RingRun.Progress.CurrencyManager.Instance.CollectedCurrency = 7;
        game.Invoke("GamePlayUI.Die");
        game.Step();
        if (args[3] != "death screen") Click("DeathUI.Continue");
        if (args[3] == "run end") Click("GetCoinsUI.MenuButton");
    }
    Console.WriteLine("done " + RingRun.Progress.ScoreManager.Instance.BestScore);
    var since = System.Diagnostics.Stopwatch.StartNew();
    var told = false;
    while (true)
    {
        if (!told && BackgroundWriter.Pending == 0)
        {
            Console.WriteLine(FormattableString.Invariant($"written {since.Elapsed.TotalMilliseconds:F1}"));
            told = true;
        }
        game.Step();
        Thread.Sleep(5);
    }
}

var dir = args[0];
var seed = args.Length > 1 ? int.Parse(args[1]) : 1;
var random = new Random(seed);
var prefs = new Preferences(dir, new Log());
Console.WriteLine("saving");
for (var round = 0; ; round++)
{
    var keys = 50 + random.Next(400);
    for (var i = 0; i < keys; i++) prefs.SetInt("key" + i, random.Next());
    prefs.SetString("round", new string('x', random.Next(4000)) + round);
    prefs.Save(now: true);
    // A save at once returns with the file on disk: from the second on, the first is its backup.
    if (round == 1) Console.WriteLine("backed up");
}
