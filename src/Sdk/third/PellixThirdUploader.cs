namespace PellixNS;

/// <summary>An uploader that reports revenue and cash-out steps to another analytics service.</summary>
public interface PellixThirdUploader
{
    void Init();
    void UploadAddToCart(float price, string curr, string itemId);
    void UploadInitCheckout(float price, string curr, string itemId);
    void IncRevenue(float revenue);
}
