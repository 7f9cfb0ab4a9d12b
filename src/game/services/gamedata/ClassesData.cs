/*
 * Wraps the class rows, which GetClassName scans in table order.
 */
namespace Korvale.Api.Data;

public struct ClassesData
{
    public Class[]? Classes;
}
