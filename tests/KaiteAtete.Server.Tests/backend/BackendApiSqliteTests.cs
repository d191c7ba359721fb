/*
 * Runs the tests inherited from BackendApiTests on SQLite, by returning false.
 */
namespace KaiteAtete.Server.Tests.Backend;

public sealed class BackendApiSqliteTests : BackendApiTests
{
    protected override bool Postgres => false;
}
