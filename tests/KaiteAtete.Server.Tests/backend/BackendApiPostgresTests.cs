/*
 * Runs the tests inherited from BackendApiTests on PostgreSQL, by returning true.
 */
namespace KaiteAtete.Server.Tests.Backend;

public sealed class BackendApiPostgresTests : BackendApiTests
{
    protected override bool Postgres => true;
}
