namespace PellixNS;

/// <summary>What one request came back with: success and body, or the status code (0 = no answer), error text and the failure's kind.</summary>
internal readonly record struct HttpResult(bool ok, long code, string body, string error, TransportFailure? failure = null);
