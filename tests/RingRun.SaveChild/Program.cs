using RingRun.Engine;

// Saves progress into the folder given, again and again, until it is killed. Every save
// changes every value and the file's length, so a torn write could not pass for a whole one.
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
}
