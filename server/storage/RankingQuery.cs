namespace Versefold.Server.Storage;

/// <summary>An ordered, limited read of one table.</summary>
/// <param name="Table">The table's tree key ("solo", "duet", "theme").</param>
/// <param name="Order">The ordering child.</param>
/// <param name="FromLast">True for the records with the largest values, false for the smallest.</param>
/// <param name="Limit">How many records at most.</param>
public sealed record RankingQuery(string Table, RankingOrder Order, bool FromLast, int Limit);
