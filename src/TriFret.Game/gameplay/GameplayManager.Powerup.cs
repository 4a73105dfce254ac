/*
 * Runs the power-up as a cycle over three shared flags. start_powerup_loader clears canLoad and
 * starts both the charge and the panel's slide in; the finished charge swaps isLoadingPowerup for
 * isPowerupAvailable. The cycle ends in powerup_button_pressed or stop_powerup_loader, which clear
 * both flags, empty the gauge, slide the panel out and schedule canLoad's return.
 * start_powerup_engine has to run first for the display to move, and replay_step presses the same
 * button method when a replay is watched.
 */
using System.Collections;
using System.Numerics;
using TriFret.Game.Common;
using TriFret.Platform;
using TriFret.Platform.Animation;
using TriFret.Platform.Rendering;
using TriFret.Platform.UI;

namespace TriFret.Game.Gameplay;

/// <summary>The power-up: charged by a long chain, fired by its button, every note on screen golden.</summary>
public sealed partial class GameplayManager
{
    /// <summary>How far right the power-up panel slides to hide: more than its width, so its holder's mask hides it whole.</summary>
    public const float powerup_hidden_x = 240f;

    /// <summary>Looks up the power-up display.</summary>
    public void start_powerup_engine()
    {
        if (holder("powerup_content_data") is not { } panel)
        {
            // Without the panel the cycle still runs, since the later steps test each display part
            // for null.
            return;
        }

        powerup_content = panel.Transform as RectTransform;
        powerup_PS = panel.Transform.Find("PS")?.GameObject;
        powerup_loader = panel.Transform.Find("icon/loader") as RectTransform;
        powerup_animator = panel.Transform.Find("powerup_loaded_animation")?.GetComponent<Animator>();
        powerup_golden_PS = panel.Transform.Parent?.Find("golden_powerup")?.GetComponent<ParticleSystem>();
    }

    public void start_powerup_loader()
    {
        if (!canLoad || !canTap)
        {
            return;
        }

        isLoadingPowerup = true;
        powerup_loading = StartCoroutine(powerup_loading_enum());
        show_powerup_content = StartCoroutine(show_powerup_content_enum());
        canLoad = false;
    }

    public void stop_powerup_loader()
    {
        if (!isLoadingPowerup && !isPowerupAvailable)
        {
            return;
        }

        // A charge left running would set isPowerupAvailable again after the flags are cleared.
        StopCoroutine(powerup_loading);
        isLoadingPowerup = isPowerupAvailable = false;
        powerup_PS?.SetActive(false);
        // A charge climbs from the gauge's current height, so one left at 80 would make the next
        // charge complete at once.
        set_loader(0);
        StopCoroutine(show_powerup_content);
        hide_powerup_content = StartCoroutine(hide_powerup_content_enum());
        Invoke(nameof(set_can_powerup_load), powerup_reload_time);
    }

    /// <summary>
    /// This is a toggle, so it must run exactly once per charge. The two methods that schedule it
    /// clear both flags first, which keeps the other from scheduling it again.
    /// </summary>
    public void set_can_powerup_load() => canLoad = !canLoad;

    public void powerup_button_pressed()
    {
        if (!canTap)
        {
            return;
        }

        if (!isPowerupAvailable)
        {
            sfx(sfx_powerup_empty);
            return;
        }

        // Recorded only past the checks, so an empty press never enters the replay.
        record_action(ReplayAction.PowerUp);
        isLoadingPowerup = isPowerupAvailable = false;
        powerup_PS?.SetActive(false);
        set_loader(0);
        use_powerup();
        StopCoroutine(show_powerup_content);
        hide_powerup_content = StartCoroutine(hide_powerup_content_enum());
        Invoke(nameof(set_can_powerup_load), powerup_reload_time);
    }

    public void use_powerup()
    {
        play_vibration(0.1f, 0f);
        record.powerups_fired++;
        StartCoroutine(powerup_A());
    }

    public void golden_powerup_use() => StartCoroutine(powerup_A());

    private IEnumerator powerup_A()
    {
        yield return null;
        powerup_golden_PS?.Play();
        // Only notes present at this moment turn golden; those spawned later keep their look.
        foreach (var beat in GameObject.FindGameObjectsWithTag("Beat"))
        {
            beat.GetComponent<FretObject>()?.show_golden_images(true);
        }
    }

    private IEnumerator powerup_loading_enum()
    {
        yield return null;
        // The target lies beyond the loop's limit of 70 because each step covers only a fraction
        // of what remains. From 0 the gap shrinks from 71 to 1 at a rate of 0.125 per second,
        // about ln(71) / 0.125 = 34 seconds. With no gauge the loop is skipped and the charge
        // completes after one frame.
        var target = new Vector2(0, 71);
        while (powerup_loader is { } loader && loader.AnchoredPosition.Y < 70)
        {
            yield return WaitForEndOfFrame.Instance;
            if (!is_paused)
            {
                loader.AnchoredPosition = Vector2.Lerp(loader.AnchoredPosition, target, Time.DeltaTime * 0.125f);
            }
        }

        set_loader(80);
        isLoadingPowerup = false;
        isPowerupAvailable = true;
        powerup_PS?.SetActive(true);
        powerup_animator?.SetTrigger("Shine");
        sfx(sfx_powerup_charged);
        play_vibration(0.025f, 0f);
        yield return new WaitForSeconds(0.1f);
        play_vibration(0.1f, 0.1f);
    }

    private IEnumerator show_powerup_content_enum() => slide_powerup(0f);

    private IEnumerator hide_powerup_content_enum() => slide_powerup(powerup_hidden_x);

    private IEnumerator slide_powerup(float x)
    {
        yield return null;
        if (powerup_content is not { } panel)
        {
            yield break;
        }

        var t = 0f;
        var target = new Vector2(x, panel.AnchoredPosition.Y);
        while (x == 0 ? panel.AnchoredPosition.X > 0.1f : panel.AnchoredPosition.X < powerup_hidden_x - 1f)
        {
            yield return WaitForEndOfFrame.Instance;
            // The fraction grows to 1 in half a second, which bounds the slide.
            t += 2 * Time.DeltaTime;
            panel.AnchoredPosition = Vector2.Lerp(panel.AnchoredPosition, target, t);
        }

        // Vector2.Lerp does not clamp its fraction, so the last step can stop short of the target
        // or pass it; this lands the panel exactly.
        panel.AnchoredPosition = target;
    }

    /// <summary>
    /// The gauge's anchored position as a height: the gauge is a bar anchored at its bottom, so its
    /// height is the anchored y the charge moves, and it shows that height.
    /// </summary>
    private void set_loader(float y)
    {
        if (powerup_loader is { } loader)
        {
            loader.AnchoredPosition = new Vector2(0, y);
        }
    }
}
