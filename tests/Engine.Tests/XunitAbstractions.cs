// Tests written for xunit 2 name this namespace for ITestOutputHelper, which xunit 3 keeps in Xunit (a
// global using of both test projects); the namespace stays, so that such a file builds unchanged.
namespace Xunit.Abstractions;

internal static class FromXunit2
{
}
