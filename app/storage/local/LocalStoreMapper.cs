using System.Reflection;
using LiteDB;
using Versefold.App.Compose;

namespace Versefold.App.Storage.Local;

/// <summary>The document mapping of the store's records.</summary>
public static class LocalStoreMapper
{
    /// <summary>One mapper for the whole run: it caches the mapping of each record type.</summary>
    public static BsonMapper Instance { get; } = Create();

    private static BsonMapper Create()
    {
        var mapper = new BsonMapper
        {
            // Poems are kept exactly as typed: LiteDB would otherwise trim them and turn "" into null,
            // so a solo poem's empty partner name would come back absent.
            TrimWhitespace = false,
            EmptyStringToNull = false,
        };
        mapper.ResolveMember = OnResolveMember;
        return mapper;
    }

    private static void OnResolveMember(Type type, MemberInfo member, MemberMapper mapping)
    {
        // The collection name is part of the type, not of the poem.
        if (member.Name == nameof(EntityBase.TableName))
        {
            mapping.FieldName = null;
        }
    }
}
