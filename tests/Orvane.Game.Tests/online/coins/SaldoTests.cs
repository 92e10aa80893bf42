/*
 * Feeds the same texts to the title screen's SetMonedas and to the network manager's, and checks
 * that both leave the account with the parsed balance, or with 0 when the text is unusable.
 */
using Orvane.Game.Engine;
using Orvane.Game.Online;

namespace Orvane.Game.Tests.Online.Coins;

public sealed class SaldoTests
{
    [Theory]
    [InlineData("150", 150)]
    [InlineData("  42 \n", 42)]
    [InlineData("+7", 7)]
    [InlineData("-3", -3)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", 0)]
    [InlineData("1,000", 0)]
    [InlineData("1.000", 0)]
    [InlineData("12a", 0)]
    [InlineData("", 0)]
    [InlineData("NO", 0)]
    public void The_balance_setter_reads_a_32_bit_decimal_and_takes_0_for_anything_else(string texto, int esperado)
    {
        using var banco = new BancoMonedas();
        // Starting from 999 shows that 0 is really written: a setter that ignored "12a" would
        // leave 999.
        banco.Cuenta.monedas = 999;
        OrvaneEngine.pantallaInicial!.SetMonedas(texto);
        Assert.Equal(esperado, banco.Cuenta.monedas);
        banco.Cuenta.monedas = 999;
        AdministradorRed.SetMonedas(texto);
        Assert.Equal(esperado, banco.Cuenta.monedas);
    }
}
