namespace Nebulark.Server.Tests.Storage;

/// <summary>The server's two kinds of database, which every store case runs against.</summary>
public enum StorageKind
{
    Sqlite,
    Postgres,
}
