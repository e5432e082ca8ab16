namespace Versefold.Platform.Online.Rooms;

/// <summary>Where a duet's turn stands on the service: its number, its writer, the time of a turn and what is left of this one.</summary>
/// <param name="Turn">The turn being written (3 to 5).</param>
/// <param name="WriterUserId">The user id of the player who writes it.</param>
/// <param name="TurnTime">The time every turn has.</param>
/// <param name="Remaining">What was left of this turn when the service told it (the first turn's includes the lead-in).</param>
/// <param name="Grace">After the time is over: how long its writer's typed line is still taken; zero before.</param>
public sealed record TurnClock(int Turn, string WriterUserId, TimeSpan TurnTime, TimeSpan Remaining, TimeSpan Grace);
