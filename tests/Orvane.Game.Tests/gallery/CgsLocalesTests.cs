using Orvane.Game.Gallery;

namespace Orvane.Game.Tests.Gallery;

/// <summary>
/// The unlocked set kept on the device: a CG earned while the server is out of reach survives the next start,
/// is sent again at login and keeps its mark until the server acknowledges it.
/// </summary>
public sealed class CgsLocalesTests
{
    [Fact]
    public void An_unlock_is_written_marked_and_the_server_acknowledgement_clears_the_mark()
    {
        using var m = new MesaGaleria();
        m.Cuenta.Acepta = false;
        m.Cgs.UnlockCG("cg03");
        Assert.Equal("CG03*", m.Almacen.Texto);
        m.J.H.Step(2);
        Assert.Equal("CG03*", m.Almacen.Texto);

        m.Cuenta.Acepta = true;
        m.Cgs.UnlockCG("cg05");
        m.J.H.Step(2);
        Assert.Equal("CG03*,CG05", m.Almacen.Texto);
        Assert.Equal(new[] { "CG03" }, m.Cgs.Pendientes);
    }

    [Fact]
    public void The_next_start_unlocks_what_the_device_kept_with_its_tiles_and_marks()
    {
        var almacen = new AlmacenFalso
        {
            Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "cg02", pendiente = true } },
        };
        using var m = new MesaGaleria(almacen);
        var tile = m.Tile("CG02");

        Assert.Equal(new[] { "CG01", "CG02" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal(new[] { "CG02" }, m.Cgs.Pendientes);
        Assert.Empty(m.Cuenta.Subidas);
        // The tile's record was made after the start: reading the device again marks it, and adds nothing twice.
        m.Cgs.CargarLocales();
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        Assert.Equal(new[] { "CG01", "CG02" }, m.Cgs.listaCgsDesbloqueados);
    }

    [Fact]
    public void The_login_list_replaces_the_set_but_keeps_and_resends_what_the_server_has_not_acknowledged()
    {
        var almacen = new AlmacenFalso
        {
            Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "CG07", pendiente = true }, new CgLocal { cg = "CG08", pendiente = true } },
        };
        using var m = new MesaGaleria(almacen);
        var tile = m.Tile("CG07");

        m.Cgs.RestaurarCgs(new[] { "cg02", "CG08", "cg02" });

        Assert.Equal(new[] { "CG02", "CG08", "CG07" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal("Desbloqueado", MesaGaleria.Vista(tile));
        // CG08 reached the server after all: only CG07 goes again.
        Assert.Equal(new[] { "CG07" }, m.Cuenta.Subidas);
        m.J.H.Step(2);
        Assert.Empty(m.Cgs.Pendientes);
        Assert.Equal("CG02,CG08,CG07", m.Almacen.Texto);
    }

    [Fact]
    public void An_empty_login_list_leaves_the_set_and_still_resends_the_marked_ones()
    {
        var almacen = new AlmacenFalso { Cgs = { new CgLocal { cg = "CG01" }, new CgLocal { cg = "CG04", pendiente = true } } };
        using var m = new MesaGaleria(almacen);
        m.Cuenta.Acepta = false;
        m.Cgs.RestaurarCgs(Array.Empty<string>());
        m.J.H.Step(2);
        Assert.Equal(new[] { "CG01", "CG04" }, m.Cgs.listaCgsDesbloqueados);
        Assert.Equal(new[] { "CG04" }, m.Cuenta.Subidas);
        Assert.Equal("CG01,CG04*", m.Almacen.Texto);
    }
}
