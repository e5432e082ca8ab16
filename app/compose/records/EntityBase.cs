namespace Versefold.App.Compose;

/// <summary>Base of the records kept in the local store; names the collection of the deriving type.</summary>
public abstract class EntityBase
{
    protected EntityBase()
    {
    }

    /// <summary>The name of the store collection that holds records of this type.</summary>
    public abstract string TableName { get; }
}
