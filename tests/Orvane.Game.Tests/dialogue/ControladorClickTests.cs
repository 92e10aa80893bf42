using System.Numerics;
using Orvane.Core.Input;
using Orvane.Core.Nodes;
using Orvane.Core.UI;
using Orvane.Game.Engine;

namespace Orvane.Game.Tests.Dialogue;

[Collection(nameof(ColeccionDialogo))]
public sealed class ControladorClickTests
{
    readonly EscenarioDialogo e = new();
    readonly AccionContadora contadora;

    // Empty stage: nothing under this point takes the pointer.
    static readonly Vector2 Escenario = new(960, 300);

    public ControladorClickTests()
    {
        e.Pasos();
        contadora = e.Fin;
        // Past the interval since the (never accepted) previous tap.
        e.Segundos(0.5f);
    }

    public enum Toque { Raton, Enter, EnterNumerico, Espacio, Dedo }

    void Tocar(Toque t)
    {
        var input = e.Juego.Host.InputState;
        switch (t)
        {
            case Toque.Raton: e.Juego.TapCanvas(Escenario); return;
            case Toque.Dedo: e.Juego.Touch(Escenario); return;
            case Toque.Enter: input.TapKey(Key.Enter); break;
            case Toque.EnterNumerico: input.TapKey(Key.KeypadEnter); break;
            case Toque.Espacio: input.TapKey(Key.Space); break;
        }
        e.Juego.Step(2);
    }

    [Theory]
    [InlineData(Toque.Raton)]
    [InlineData(Toque.Enter)]
    [InlineData(Toque.EnterNumerico)]
    [InlineData(Toque.Espacio)]
    [InlineData(Toque.Dedo)]
    public void EachKindOfTapReachesTheRunnerOnce(Toque t)
    {
        Tocar(t);
        Assert.Equal(1, contadora.veces);
    }

    [Fact]
    public void TapsWhilePlayIsStoppedAreNotKeptForLater()
    {
        e.Motor.engineIniciado = false;
        e.Juego.Key(Key.Space);
        Assert.False(e.Motor.click);
        e.Motor.engineIniciado = true;
        e.Juego.Step(2);
        Assert.Equal(0, contadora.veces);
    }

    [Fact]
    public void OtherKeysAreNotTaps()
    {
        e.Juego.Key(Key.A);
        e.Juego.Key(Key.Tab);
        e.Juego.Step();
        Assert.Equal(0, contadora.veces);
    }

    [Fact]
    public void TwoTapsATenthOfASecondApartReachTheRunnerOnce()
    {
        e.Juego.Key(Key.Space);
        e.Juego.Step(5);
        e.Juego.Key(Key.Space);
        e.Juego.Step(2);
        Assert.Equal(1, contadora.veces);

        // A quarter of a second after the accepted one, the next tap counts.
        e.Segundos(0.25f);
        e.Juego.Key(Key.Space);
        e.Juego.Step();
        Assert.Equal(2, contadora.veces);
    }

    [Fact]
    public void AHeldTouchDoesNotRepeat()
    {
        var p = Escenario;
        e.Juego.Host.InputState.AddTouch(new Touch(0, p, TouchPhase.Began));
        e.Juego.Step();
        e.Segundos(1);
        Assert.Equal(1, contadora.veces);
    }

    [Fact]
    public void AFocusedButtonBlocksTaps()
    {
        e.Dialogos.MenuDialogo!.SetActive(true);
        var lectura = e.Caja.Find("MenuDialogo/Botones/Lectura")!;

        // The press on the button is not a story tap (it switches reading mode on instead).
        e.Juego.Tap(lectura);
        e.Juego.Step();
        Assert.Same(lectura, e.Juego.Host.Ui.Selected);
        Assert.True(e.Motor.modolectura);
        Assert.Equal(0, contadora.veces);

        // While the button keeps the focus, keys are not taps either.
        e.Segundos(0.5f);
        e.Juego.Key(Key.Space);
        e.Juego.Step();
        Assert.Equal(0, contadora.veces);

        // A press on the stage takes the focus away, and that press is a tap (once the interval since the
        // ignored key has passed: an ignored tap still restarts the interval).
        e.Segundos(0.25f);
        e.Juego.TapCanvas(Escenario);
        e.Juego.Step();
        Assert.Null(e.Juego.Host.Ui.Selected);
        Assert.Equal(1, contadora.veces);
    }

    [Fact]
    public void AnOpenMenuDropsTapsAndThePressThatClosesItButNotTheNextOne()
    {
        var menu = Node.Create("Menu");
        menu.Rect.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080));
        menu.AddComponent<Image>();
        menu.AddComponent<MenuPararEngine>();
        var cerrar = Node.Create("Cerrar", menu);
        cerrar.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(800, 500), new Vector2(200, 80));
        cerrar.AddComponent<Image>();
        cerrar.AddComponent<Button>().onClick.AddListener(() => menu.SetActive(false));
        e.Juego.Step();
        e.Juego.Key(Key.Space);
        e.Segundos(1);
        Assert.Equal(0, contadora.veces);

        // Enter on the focused closing button closes the menu and is not also a tap.
        e.Juego.Host.Ui.Navigation.Focus(cerrar);
        e.Juego.Key(Key.Enter);
        e.Juego.Step();
        Assert.False(menu.ActiveSelf);
        Assert.Equal(0, AdministradorEngine.menuEnprogreso);
        Assert.Equal(0, contadora.veces);

        // The very next press is the story's: no dead time after a menu closes.
        e.Juego.Key(Key.Space);
        e.Juego.Step();
        Assert.Equal(1, contadora.veces);
    }
}
