/*
 * Runs the service; unusable settings or database give exit code 2.
 */
using OutOfSight.Leaderboard;

var app = LeaderboardApp.Create(args, out var problem);
if (app == null)
{
    Console.Error.WriteLine($"The leaderboard cannot start: {problem}");
    return 2;
}
app.Run();
return 0;
