/*
 * Holds purchase figures in public fields, which JsonUtil's default settings serialize because
 * they include fields.
 */
namespace Parvon;

/// <summary>Purchase totals of one currency.</summary>
public sealed class InAppData
{
    public decimal total;
    public decimal max;
    public int count;
    public string isoCurrencyCode = "unknown";

    public InAppData() { }
    public InAppData(string isoCurrencyCode) => this.isoCurrencyCode = isoCurrencyCode;
}
