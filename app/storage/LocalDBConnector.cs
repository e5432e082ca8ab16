using System.Globalization;
using System.Linq.Expressions;
using LiteDB;
using Versefold.App.Compose;
using Versefold.App.Storage.Local;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Storage;

/// <summary>
/// The player's finished poems on this device, one collection per record type in "game.db".
/// Holds no open handle: every operation opens the file, works and closes it again.
/// Failures are logged as errors and come back as false or null, never as exceptions.
/// </summary>
public sealed class LocalDBConnector : Singleton<LocalDBConnector, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    private const string _dbName = "game.db";

    private string DbPath => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", SceneObject.Engine.Paths.PersistentDataPath, _dbName);

    private EngineLog Log => SceneObject.Engine.Log;

    /// <summary>Stores <paramref name="param"/> in the collection named by its <see cref="EntityBase.TableName"/>; false on failure.</summary>
    public bool Insert<T>(T param) where T : EntityBase
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Insert, path:{0}", DbPath));
        return Run(false, database =>
        {
            ArgumentNullException.ThrowIfNull(param);
            database.GetCollection<T>(param.TableName).Insert(param);
            return true;
        });
    }

    /// <summary>Every record of type <typeparamref name="T"/> in storage order; null on failure.</summary>
    public IReadOnlyList<T>? SelectAll<T>() where T : EntityBase, new() => Select<T>(-1, null);

    /// <summary>
    /// At most <paramref name="maxLength"/> records that satisfy <paramref name="predicate"/>, in storage order.
    /// With a <paramref name="maxLength"/> of -1 or no predicate, every record, the predicate unused. Null on failure.
    /// </summary>
    public IReadOnlyList<T>? Select<T>(int maxLength, Expression<Func<T, bool>>? predicate) where T : EntityBase, new()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Select, path:{0}", DbPath));
        return Run<IReadOnlyList<T>?>(null, database =>
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, -1);
            var collection = database.GetCollection<T>(new T().TableName);
            var found = maxLength != -1 && predicate is not null
                ? collection.Find(predicate, 0, maxLength)
                : collection.FindAll();
            // Read to the end before the file closes.
            return found.ToList();
        });
    }

    /// <summary>Removes the collection of <typeparamref name="T"/>; true when it existed, false when it did not or on failure.</summary>
    public bool Drop<T>() where T : EntityBase, new()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Drop, path:{0}", DbPath));
        return Run(false, database => database.DropCollection(new T().TableName));
    }

    private TResult Run<TResult>(TResult failure, Func<LiteDatabase, TResult> work)
    {
        try
        {
            return new LocalStoreFile(DbPath).Use(work);
        }
        catch (Exception ex)
        {
            Log.Error(StoreErrorText.Of(ex));
            return failure;
        }
    }
}
