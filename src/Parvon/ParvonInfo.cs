/*
 * Holds the version text as a constant, compiled into its callers.
 */
namespace Parvon;

public static class ParvonInfo
{
    public const string Version = "1.0.0";
}
