using Microsoft.Extensions.Hosting;

namespace Fivefold.Server;

/// <summary>The lifetime of a server hosted inside another program: it listens to no process signal; the host stops it.</summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
