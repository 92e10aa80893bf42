using Orvane.Core.Nodes;
using Orvane.Core.Rendering;
using Orvane.Core.Testing;

namespace Orvane.Core.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    [Fact]
    public void PlayOnAPlayingEmitterChangesNothing()
    {
        // A background's fade calls Play() on every frame; the rain must fall on as if it had been called once.
        var h = new Headless();
        ParticleEmitter Emisor(string nombre) => (ParticleEmitter)Node.Create(nombre).AddComponent(new ParticleEmitter { rate = 120, seed = 5 });
        var una = Emisor("UnaVez");
        var cada = Emisor("CadaCuadro");
        una.Play();
        for (int i = 0; i < 90; i++)
        {
            cada.Play();
            h.Step();
        }

        Assert.True(una.ParticleCount > 50);
        Assert.Equal(una.ParticleCount, cada.ParticleCount);
        Assert.Equal(una.Particles.ToArray(), cada.Particles.ToArray());
    }
}
