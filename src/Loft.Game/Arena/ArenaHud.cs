/*
 * Polls the car selector and the running game every frame and copies their state into whichever
 * widgets are assigned, storing nothing itself. The car name needs only the selector, so it is
 * written before the missing-game exit that skips the rest.
 */
using Loft.Engine.Core;
using Loft.Engine.Math;
using Loft.Engine.UI;

namespace Loft.Game.Arena;

/// <summary>Keeps the arena's labels true: the car on show, the car's health, the gun in hand, the mode.</summary>
public sealed class ArenaHud : Behaviour
{
    public UiLabel? carName;
    public UiLabel? health;
    public UiImage? healthBar;
    public UiLabel? gunName;
    public UiLabel? hint;
    /// <summary>
    /// Matched by position to the selector's levelIndex; an index past the end leaves the previous
    /// text standing.
    /// </summary>
    public string[] carNames = [];
    public string[] gunNames = [];

    protected override void Update()
    {
        var select = LoftSelect.Instance;
        if (carName is not null && select is not null && select.levelIndex < carNames.Length)
            carName.Text = $"{carNames[select.levelIndex]}   ({select.levelIndex + 1}/{carNames.Length})";
        var game = LoftGame.Instance;
        if (game is null)
            return;
        // Hits can push health below zero, so label and bar both use this floored value.
        var hp = Math.Max(0, game.healthPoint);
        if (health is not null)
        {
            health.Text = game.isDead ? "Wrecked" : $"Health {hp} / {LoftGame.FullHealth}";
            // Both comparisons are strict: health exactly at SmokeHealth already shows amber, and
            // exactly at FireHealth red.
            health.Color = hp > LoftGame.SmokeHealth ? Color.White : hp > LoftGame.FireHealth ? new Color(1f, 0.8f, 0.3f) : new Color(1f, 0.35f, 0.25f);
        }
        if (healthBar is not null)
        {
            healthBar.FillAmount = hp / (float)LoftGame.FullHealth;
            healthBar.Color = Color.Lerp(new Color(0.9f, 0.2f, 0.15f), new Color(0.3f, 0.85f, 0.3f), hp / (float)LoftGame.FullHealth);
        }
        if (gunName is not null && game.gunIndex < gunNames.Length)
            gunName.Text = gunNames[game.gunIndex];
        if (hint is not null)
            hint.Text = game.isShooting ? "Click the car to fire" : "Drag to look around, scroll to zoom";
    }
}
