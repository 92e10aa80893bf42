using Orvane.Core;
using Orvane.Core.Nodes;
using Orvane.Core.Testing;
using Orvane.Core.UI;
using Orvane.Game.Engine;
using Orvane.Game.Online;

namespace Orvane.Game.Tests.Online.Coins;

/// <summary>The counter that rolls towards the balance, frame by frame at 60 frames a second.</summary>
public sealed class ContadorMonedasTests
{
    const float Cuadro = 1f / 60;

    static (ContadorMonedas Contador, Text Texto) Nuevo()
    {
        Log.Console = false;
        _ = new Headless();
        var n = Node.Create("Contador");
        var texto = n.AddComponent<Text>();
        var c = n.AddComponent<ContadorMonedas>();
        return (c, texto);
    }

    /// <summary>Frames until the counter shows <paramref name="saldo"/>, counting from the frame the change is seen.</summary>
    static int CuadrosHasta(ContadorMonedas c, int saldo)
    {
        for (int i = 1; i <= 600; i++)
        {
            c.Avanzar(saldo, Cuadro);
            if (c.monedas == saldo) return i;
        }
        return -1;
    }

    /// <summary>What the counter shows on each frame from the one that sees the change, for <paramref name="cuadros"/> frames.</summary>
    static List<int> Rodar(ContadorMonedas c, int saldo, int cuadros)
    {
        var vistos = new List<int>();
        for (int i = 0; i < cuadros; i++)
        {
            c.Avanzar(saldo, Cuadro);
            vistos.Add(c.monedas);
        }
        return vistos;
    }

    [Theory]
    [InlineData(25, 35, 1f)]
    [InlineData(35, 25, 1f)]
    [InlineData(25, 36, 2f)]
    [InlineData(36, 25, 2f)]
    [InlineData(0, 150, 2f)]
    [InlineData(160, 150, 1f)]
    public void A_change_rolls_in_one_second_for_exactly_ten_and_in_two_otherwise(int desde, int hasta, float segundos)
    {
        var (c, _) = Nuevo();
        c.Avanzar(desde, Cuadro);
        Assert.Equal(desde, c.monedas);

        int total = (int)(segundos * 60);
        var vistos = Rodar(c, hasta, total + 3);
        Assert.Equal(segundos, c.tiempoMaximo);
        // The frame that sees the change has not moved yet; half way the value is half way; the end is reached
        // once the duration has passed, and not before the last step of one coin.
        Assert.Equal(desde, vistos[0]);
        Assert.InRange(vistos[total / 2], Math.Min(desde, hasta) + Math.Abs(hasta - desde) / 2 - 1, Math.Min(desde, hasta) + Math.Abs(hasta - desde) / 2 + 1);
        Assert.Equal(hasta, vistos[^1]);
        int primero = vistos.IndexOf(hasta);
        float llegada = primero / 60f;
        Assert.InRange(llegada, segundos * (1 - 1f / Math.Abs(hasta - desde)) - 2 / 60f, segundos + 2 / 60f);
        // Truncation toward zero: a rise shows the target only at the very end.
        if (hasta > desde) Assert.InRange(llegada, segundos - 1 / 60f, segundos + 2 / 60f);
    }

    [Fact]
    public void Half_way_the_counter_shows_the_truncated_single_precision_value()
    {
        var (c, t) = Nuevo();
        c.Avanzar(25, Cuadro);
        // The change is seen with tiempo 0 (nothing moves yet), then 30 frames take it half way through 2 s.
        c.Avanzar(36, Cuadro);
        Assert.Equal(25, c.monedas);
        for (int i = 0; i < 59; i++) c.Avanzar(36, Cuadro);
        float t60 = 0;
        for (int i = 0; i < 60; i++) t60 += Cuadro;
        Assert.Equal((int)(25f + 11f * Math.Clamp((t60 - Cuadro) / 2f, 0f, 1f)), c.monedas);
        Assert.InRange(c.monedas, 30, 30);
        Assert.Equal("   30", t.text);
    }

    [Theory]
    [InlineData(1234567, "1234567")]
    [InlineData(7, "    7")]
    [InlineData(0, "    0")]
    [InlineData(12345, "12345")]
    [InlineData(-3, "   -3")]
    public void The_number_is_padded_with_blanks_to_five_and_longer_ones_are_written_whole(int saldo, string esperado)
    {
        var (c, t) = Nuevo();
        c.Avanzar(saldo, Cuadro);
        Assert.Equal(esperado, t.text);
    }

    [Fact]
    public void A_new_target_during_a_roll_starts_from_the_value_on_screen()
    {
        var (c, _) = Nuevo();
        c.Avanzar(100, Cuadro);
        for (int i = 0; i < 61; i++) c.Avanzar(200, Cuadro);
        int enPantalla = c.monedas;
        Assert.InRange(enPantalla, 140, 160);

        c.Avanzar(enPantalla + 10, Cuadro);
        Assert.Equal(enPantalla, c.monedasDesde);
        Assert.Equal(enPantalla + 10, c.monedasObjetivo);
        Assert.Equal(1f, c.tiempoMaximo);
        Assert.InRange(CuadrosHasta(c, enPantalla + 10) + 1, 60, 62);
    }

    [Fact]
    public void A_counter_that_was_hidden_shows_the_next_change_at_once_and_rolls_the_one_after()
    {
        using var banco = new BancoMonedas();
        banco.Sesion(40);
        var monedas = banco.Monedas;
        monedas.MostrarVentana();
        banco.Cuadros(2);
        var contador = monedas.Ventana!.GetComponentInChildren<ContadorMonedas>()!;
        var texto = contador.contador!;
        Assert.Equal("   40", texto.text);

        monedas.OcultarVentana();
        banco.Cuenta.monedas = 95;
        banco.Cuadros(3);
        Assert.Equal("   40", texto.text);
        monedas.MostrarVentana();
        banco.Cuadros(1);
        Assert.Equal("   95", texto.text);

        banco.Cuenta.monedas = 105;
        banco.Cuadros(30);
        Assert.InRange(contador.monedas, 96, 104);
        banco.Juego.Esperar(1.05f);
        Assert.Equal("  105", texto.text);
    }

    [Fact]
    public void The_roll_runs_on_real_time_while_a_menu_stops_the_game_clock()
    {
        using var banco = new BancoMonedas();
        banco.Sesion(10);
        banco.Monedas.MostrarVentana();
        banco.Cuadros(2);
        var contador = banco.Monedas.Ventana!.GetComponentInChildren<ContadorMonedas>()!;
        banco.Juego.Juego.Host.TimeScale = 0;
        try
        {
            banco.Cuenta.monedas = 20;
            banco.Juego.Esperar(1.1f);
            Assert.Equal(20, contador.monedas);
        }
        finally
        {
            banco.Juego.Juego.Host.TimeScale = 1;
        }
    }
}
