using System.Globalization;
using System.Linq.Expressions;
using LiteDB;
using Versefold.App.Compose;
using Versefold.App.Shell;
using Versefold.App.Storage.Local;
using Versefold.Platform.Core;
using Versefold.Toolkit.Core.Singletons;

namespace Versefold.App.Storage;

/// <summary>
/// The player's finished poems on this device, one collection per record type in "game.db".
/// Holds no open handle: every operation opens the file, works and closes it again.
/// Failures are logged as errors and come back as false or null, never as exceptions.
/// A damaged store is never written into: the player is told, and only once the player has closed
/// the message is the damaged file kept aside under a dated name and a new store started, with the
/// poems saved meanwhile.
/// </summary>
public sealed class LocalDBConnector : Singleton<LocalDBConnector, SingletonDontDestroyPolicy, DefaultLoadPolicy>
{
    /// <summary>What the player reads when the store is found damaged; closing it agrees to a new store.</summary>
    public const string DamagedStoreMessage = "保存データが\n壊れていました。\n閉じると別名で残して\n新しく始めます";

    private const string _dbName = "game.db";

    // Saves refused because of the damage, made again in the new store.
    private readonly List<Func<LiteDatabase, bool>> _unsaved = [];
    private bool _awaitingConsent;
    private LocalStoreFile? _file;

    private string DbPath => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", SceneObject.Engine.Paths.PersistentDataPath, _dbName);

    private EngineLog Log => SceneObject.Engine.Log;

    /// <summary>Stores <paramref name="param"/> in the collection named by its <see cref="EntityBase.TableName"/>; false on failure.</summary>
    public bool Insert<T>(T param) where T : EntityBase
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Insert, path:{0}", DbPath));
        Func<LiteDatabase, bool> insert = database =>
        {
            ArgumentNullException.ThrowIfNull(param);
            database.GetCollection<T>(param.TableName).Insert(param);
            return true;
        };
        return Run(false, insert, keepIfDamaged: param is not null);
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

    /// <summary>Stores <paramref name="param"/> like <see cref="Insert{T}"/> and answers the store's identifier of it; null when it was not stored now.</summary>
    public string? InsertWithId<T>(T param) where T : EntityBase
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Insert, path:{0}", DbPath));
        string? id = null;
        Func<LiteDatabase, bool> insert = database =>
        {
            ArgumentNullException.ThrowIfNull(param);
            id = IdText(database.GetCollection<T>(param.TableName).Insert(param));
            return true;
        };

        // Kept for a new store like any save; the id of a save made again later is not known here.
        return Run(false, insert, keepIfDamaged: param is not null) ? id : null;
    }

    /// <summary>Every record of type <typeparamref name="T"/> with its identifier, in storage order; null on failure.</summary>
    public IReadOnlyList<StoredEntity<T>>? SelectAllWithIds<T>() where T : EntityBase, new()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Select, path:{0}", DbPath));
        return Run<IReadOnlyList<StoredEntity<T>>?>(null, database =>
        {
            var documents = database.GetCollection(new T().TableName).FindAll().ToList();
            return documents
                .Select(document => new StoredEntity<T>(IdText(document["_id"]), LocalStoreMapper.Instance.ToObject<T>(document)))
                .ToList();
        });
    }

    /// <summary>Replaces the record stored under <paramref name="id"/>; false when there is none or on failure.</summary>
    public bool Replace<T>(string id, T param) where T : EntityBase
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Replace, path:{0}", DbPath));
        return Run(false, database =>
        {
            ArgumentNullException.ThrowIfNull(param);
            return database.GetCollection<T>(param.TableName).Update(IdValue(id), param);
        });
    }

    /// <summary>Removes the record of type <typeparamref name="T"/> stored under <paramref name="id"/>; false when there is none or on failure.</summary>
    public bool Delete<T>(string id) where T : EntityBase, new()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Delete, path:{0}", DbPath));
        return Run(false, database => database.GetCollection<T>(new T().TableName).Delete(IdValue(id)));
    }

    // The store makes object ids; their hexadecimal text is the identifier outside it.
    private static string IdText(BsonValue id) => id.IsObjectId ? id.AsObjectId.ToString() : id.ToString();

    private static BsonValue IdValue(string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        return new BsonValue(new ObjectId(id));
    }

    private TResult Run<TResult>(TResult failure, Func<LiteDatabase, TResult> work, bool keepIfDamaged = false)
    {
        try
        {
            string path = DbPath;
            if (_file is null || _file.Path != path)
            {
                _file = new LocalStoreFile(path);
            }

            return _file.Use(work);
        }
        catch (StoreDamagedException damaged)
        {
            Log.Error(damaged.Message);
            if (keepIfDamaged && work is Func<LiteDatabase, bool> save)
            {
                _unsaved.Add(save);
            }

            AskToStartANewStore();
            return failure;
        }
        catch (Exception ex)
        {
            Log.Error(StoreErrorText.Of(ex));
            return failure;
        }
    }

    private void AskToStartANewStore()
    {
        if (_awaitingConsent && GlobalDialog.IsInstance && GlobalDialog.I.IsShown)
        {
            return;
        }

        if (!GlobalDialog.IsInstance && !SceneObject.Engine.Resources.Contains(nameof(GlobalDialog)))
        {
            // No dialog to ask with: the damaged store stays as it is until the player can be asked.
            Log.Warning("[LocalDB]The damaged store is kept as it is: there is no dialog to ask the player with");
            return;
        }

        GlobalDialog.I.Show(DamagedStoreMessage, OnNewStoreAgreed);
        _awaitingConsent = true;
    }

    private void OnNewStoreAgreed()
    {
        _awaitingConsent = false;
        try
        {
            string? aside = DamagedStoreFile.SetAside(DbPath, DateTime.Now);
            if (aside is not null)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[LocalDB]Damaged store kept as {0}", aside));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or TimeoutException)
        {
            Log.Error(StoreErrorText.Of(ex));
            return;
        }

        var unsaved = _unsaved.ToList();
        _unsaved.Clear();
        foreach (var save in unsaved)
        {
            Run(false, save, keepIfDamaged: true);
        }
    }
}
