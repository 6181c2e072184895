using System.Collections;
using System.Globalization;
using Skyvar.Engine.Tweens;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// The end of a run and the boss announcements. The first result wins: a victory rates and saves the stars at
/// once, a defeat saves nothing, and either screen comes after a delay of real time while the world runs on,
/// then freezes the world and animates on real time. The boss titles animate on game time, so a pause holds them.
/// </summary>
public sealed partial class GameplayUiController
{
    const int MaxVictoryStars = 3;

    static readonly string[] OrvaneTowerTitleNames = { "Orvane大厦" };
    static readonly string[] WorldTopTitleNames = { "世界之巅" };
    static readonly string[] VictoryPanelNames = { "VictoryPanel", "胜利面板" };
    static readonly string[] DefeatPanelNames = { "DefeatPanel", "失败面板" };
    static readonly string[] VictoryScoreNames = { "分数" };
    static readonly string[] StarBarNames = { "星星条" };

    Vector2 orvaneTowerTitleStartAnchoredPosition;
    Vector3 orvaneTowerTitleStartScale;
    bool orvaneTowerTitleInitialStateCached;
    Vector2 worldTopTitleStartAnchoredPosition;
    Vector3 worldTopTitleStartScale;
    bool worldTopTitleInitialStateCached;

    // The score the stars were rated on, taken when the level completed; the screen shows this one, not whatever
    // the hero holds two seconds later.
    int victoryScore;
    bool victoryScoreRecorded;
    int shownVictoryScore;
    Func<int> shownVictoryScoreGetter;
    Action<int> shownVictoryScoreSetter;
    readonly List<Image> starScratch = new();

    /// <summary>The score shown on the victory screen: the hero's score when the level completed.</summary>
    public int VictoryScore => victoryScore;

    // ----- timings, bounded when read -----

    float GetResultPanelDelaySeconds() => Mathf.Max(0f, resultPanelDelaySeconds);
    float GetResultPanelFadeSeconds() => Mathf.Max(0.01f, resultPanelFadeSeconds);
    float GetResultPanelStartScale() => Mathf.Max(0f, resultPanelStartScale);
    float GetVictoryScoreCountSeconds() => Mathf.Max(0f, victoryScoreCountSeconds);
    float GetStarRevealIntervalSeconds() => Mathf.Max(0f, starRevealIntervalSeconds);
    float GetStarRevealFadeSeconds() => Mathf.Max(0.01f, starRevealFadeSeconds);
    float GetOrvaneTowerTitleEnterSeconds() => Mathf.Max(0.01f, orvaneTowerTitleEnterSeconds);
    float GetOrvaneTowerTitleHoldSeconds() => Mathf.Max(0f, orvaneTowerTitleHoldSeconds);
    float GetOrvaneTowerTitleExitSeconds() => Mathf.Max(0.01f, orvaneTowerTitleExitSeconds);

    /// <summary>The score for a star; a missing entry can never be met, a negative one always is.</summary>
    int GetStarScoreRequirement(int index)
    {
        var list = victoryStarScoreRequirements;
        if (list == null || index < 0 || index >= list.Count) return int.MaxValue;
        return Mathf.Max(0, list[index]);
    }

    // ----- results -----

    void HandleAllLevelsCompleted(ConnectedLevelDirector director)
    {
        if (resultStarted) return;
        if (director != null) levelDirector = director;
        victoryScoreRecorded = player.IsAlive();
        victoryScore = victoryScoreRecorded ? player.Score : 0;
        int stars = CalculateVictoryStarCount();
        SaveCurrentLevelProgress(stars);
        resultStarted = true;
        SetPanelActive(pausePanel, false);
        SetPanelActive(bossHealthRoot, false);
        StartResultRoutine(ShowVictoryPanelAfterDelay(stars));
    }

    void HandlePlayerDied(Player sender)
    {
        if (resultStarted) return;
        resultStarted = true;
        SetPanelActive(pausePanel, false);
        StartResultRoutine(ShowDefeatPanelAfterDelay());
    }

    /// <summary>Each of the first three thresholds met counts on its own, whether or not an earlier one was.</summary>
    int CalculateVictoryStarCount()
    {
        int score = player.IsAlive() ? player.Score : 0;
        var list = victoryStarScoreRequirements;
        if (list == null || list.Count == 0) return 0;
        int stars = 0;
        int count = Math.Min(list.Count, MaxVictoryStars);
        for (int i = 0; i < count; i++)
            if (score >= GetStarScoreRequirement(i)) stars++;
        return stars;
    }

    /// <summary>Stored the moment the level completes; a lower result overwrites a better one.</summary>
    void SaveCurrentLevelProgress(int stars)
    {
        var levelId = levelDirector.IsAlive() ? levelDirector.CurrentLevelId : GameplayLevelId.OrvaneTower;
        GameplayLevelProgress.SaveCompletion(levelId, stars);
    }

    void StartResultRoutine(IEnumerator routine)
    {
        if (resultRoutine != null) StopCoroutine(resultRoutine);
        resultRoutine = StartCoroutine(routine);
    }

    IEnumerator ShowVictoryPanelAfterDelay(int stars)
    {
        PrepareVictoryStars();
        yield return new WaitForSecondsRealtime(GetResultPanelDelaySeconds());
        Time.timeScale = 0f;
        RefreshVictoryScore();
        yield return FadeInResultPanel(victoryPanel);
        yield return CountVictoryScore();
        yield return RevealVictoryStars(stars);
    }

    IEnumerator ShowDefeatPanelAfterDelay()
    {
        yield return new WaitForSecondsRealtime(GetResultPanelDelaySeconds());
        Time.timeScale = 0f;
        yield return FadeInResultPanel(defeatPanel);
    }

    /// <summary>Fades and grows the panel in; its buttons answer only once it is fully in.</summary>
    IEnumerator FadeInResultPanel(GameObject panel)
    {
        if (!panel.IsAlive()) yield break;
        Tween.Kill(panel);
        var group = GetOrAddCanvasGroup(panel);
        var rect = panel.transform as RectTransform;
        var endScale = rect != null ? rect.localScale : Vector3.one;
        panel.SetActive(true);
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        float d = GetResultPanelFadeSeconds();
        var sequence = Tween.Sequence().SetTarget(panel).SetUpdate(true);
        sequence.Append(Tween.FadeAlpha(group, 1f, d));
        if (rect != null)
        {
            rect.localScale = endScale * GetResultPanelStartScale();
            sequence.Join(Tween.Scale(rect, endScale, d).SetEase(Ease.OutBack));
        }
        yield return sequence.WaitForCompletion();
        if (!group.IsAlive()) yield break;
        group.interactable = true;
        group.blocksRaycasts = true;
    }

    void RefreshVictoryScore()
    {
        if (victoryScoreText.IsAlive()) victoryScoreText.text = FormatScore(victoryScore);
    }

    /// <summary>Drops the label to "0" and counts up to the final score; it always ends on the final score.</summary>
    IEnumerator CountVictoryScore()
    {
        if (!victoryScoreText.IsAlive()) yield break;
        int finalScore = victoryScore;
        float duration = GetVictoryScoreCountSeconds();
        if (victoryScoreRecorded && duration > 0f && finalScore > 0)
        {
            Tween.Kill(victoryScoreText);
            shownVictoryScore = 0;
            victoryScoreText.text = "0";
            shownVictoryScoreGetter ??= () => shownVictoryScore;
            shownVictoryScoreSetter ??= SetShownVictoryScore;
            var count = Tween.To(shownVictoryScoreGetter, shownVictoryScoreSetter, finalScore, duration)
                .SetEase(Ease.OutCubic).SetUpdate(true).SetTarget(victoryScoreText);
            yield return count.WaitForCompletion();
        }
        if (victoryScoreText.IsAlive()) victoryScoreText.text = FormatScore(finalScore);
    }

    void SetShownVictoryScore(int value)
    {
        shownVictoryScore = value;
        if (victoryScoreText.IsAlive()) victoryScoreText.text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Lights the first list positions, one after another, whichever thresholds were met.</summary>
    IEnumerator RevealVictoryStars(int stars)
    {
        int visible = Mathf.Clamp(stars, 0, MaxVictoryStars);
        if (victoryStars == null) yield break;
        for (int i = 0; i < victoryStars.Count; i++)
        {
            var star = victoryStars[i];
            if (!star.IsAlive() || i >= MaxVictoryStars || i >= visible) continue;
            yield return RevealVictoryStar(star);
            yield return new WaitForSecondsRealtime(GetStarRevealIntervalSeconds());
        }
    }

    IEnumerator RevealVictoryStar(Image star)
    {
        if (!star.IsAlive()) yield break;
        Tween.Kill(star);
        var rect = star.rectTransform;
        var targetScale = rect.localScale;
        var targetColour = star.color;
        SetAlpha(star, 0f);
        rect.localScale = targetScale * 0.8f;
        star.gameObject.SetActive(true);
        float f = GetStarRevealFadeSeconds();
        var sequence = Tween.Sequence().SetTarget(star).SetUpdate(true);
        sequence.Append(Tween.FadeAlpha(star, Mathf.Max(0.01f, targetColour.a), f));
        sequence.Join(Tween.Scale(rect, targetScale, f).SetEase(Ease.OutBack));
        yield return sequence.WaitForCompletion();
        if (!star.IsAlive()) yield break;
        star.color = targetColour;
        rect.localScale = targetScale;
    }

    void PrepareVictoryStars()
    {
        CacheVictoryStars();
        if (victoryStars == null) return;
        for (int i = 0; i < victoryStars.Count; i++)
            if (victoryStars[i].IsAlive()) victoryStars[i].gameObject.SetActive(false);
    }

    /// <summary>Every image beneath the victory panel's star bar, in hierarchy order; the bar's own image is no star.</summary>
    void CacheVictoryStars()
    {
        victoryStars ??= new List<Image>();
        if (victoryStars.Count > 0 || !victoryPanel.IsAlive()) return;
        var bar = UiNameLookupUtility.FindChildByName(victoryPanel.transform, StarBarNames);
        if (bar == null) return;
        bar.GetComponentsInChildren(true, starScratch);
        for (int i = 0; i < starScratch.Count; i++)
            if (starScratch[i].IsAlive() && !ReferenceEquals(starScratch[i].gameObject, bar)) victoryStars.Add(starScratch[i]);
        starScratch.Clear();
    }

    static void SetAlpha(Graphic graphic, float alpha)
    {
        var c = graphic.color;
        c.a = alpha;
        graphic.color = c;
    }

    // ----- boss titles -----

    void HandleOrvaneTowerBossStarted(OrvaneTowerController tower) => ShowOrvaneTowerTitle();

    /// <summary>A second request within the delay starts the full delay again.</summary>
    void HandleKrovakBossTitleRequested()
    {
        StopWorldTopTitleDelay();
        worldTopTitleDelayRoutine = StartCoroutine(ShowWorldTopTitleAfterDelay());
    }

    IEnumerator ShowWorldTopTitleAfterDelay()
    {
        yield return new WaitForSeconds(Mathf.Max(0f, worldTopTitleDelaySeconds));
        worldTopTitleDelayRoutine = null;
        if (!resultStarted) ShowWorldTopTitle();
    }

    void StopWorldTopTitleDelay()
    {
        if (worldTopTitleDelayRoutine != null) StopCoroutine(worldTopTitleDelayRoutine);
        worldTopTitleDelayRoutine = null;
    }

    void ShowOrvaneTowerTitle()
    {
        CacheOrvaneTowerTitleInitialState();
        ShowBossTitle(orvaneTowerTitleText, orvaneTowerTitleStartAnchoredPosition, orvaneTowerTitleStartScale);
    }

    void ShowWorldTopTitle()
    {
        CacheWorldTopTitleInitialState();
        ShowBossTitle(worldTopTitleText, worldTopTitleStartAnchoredPosition, worldTopTitleStartScale);
    }

    /// <summary>Fades in while growing (or shrinking) to full size, holds, then leaves upwards and hides.</summary>
    void ShowBossTitle(Text text, Vector2 startAnchoredPosition, Vector3 startScale)
    {
        if (!text.IsAlive()) return;
        Tween.Kill(text);
        var rect = text.rectTransform;
        rect.anchoredPosition = startAnchoredPosition;
        rect.localScale = startScale;
        SetAlpha(text, 0f);
        var go = text.gameObject;
        go.SetActive(true);
        float parentHeight = rect.parent is RectTransform parent ? parent.rect.height : Screen.height;
        float travel = Mathf.Max(parentHeight, rect.rect.height);
        float enter = GetOrvaneTowerTitleEnterSeconds();
        var sequence = Tween.Sequence().SetTarget(text).SetUpdate(false);
        sequence.Append(Tween.FadeAlpha(text, 1f, enter));
        sequence.Join(Tween.Scale(rect, Vector3.one, enter).SetEase(Ease.OutCubic));
        sequence.AppendInterval(GetOrvaneTowerTitleHoldSeconds());
        sequence.Append(Tween.AnchorPosY(rect, startAnchoredPosition.y + travel, GetOrvaneTowerTitleExitSeconds()).SetEase(Ease.InCubic));
        sequence.OnComplete(() =>
        {
            if (go.IsAlive()) go.SetActive(false);
        });
    }

    void PrepareOrvaneTowerTitle()
    {
        CacheOrvaneTowerTitleInitialState();
        PrepareBossTitle(orvaneTowerTitleText, orvaneTowerTitleStartAnchoredPosition, orvaneTowerTitleStartScale);
    }

    void PrepareWorldTopTitle()
    {
        CacheWorldTopTitleInitialState();
        PrepareBossTitle(worldTopTitleText, worldTopTitleStartAnchoredPosition, worldTopTitleStartScale);
    }

    /// <summary>Hidden, transparent, at its recorded layout.</summary>
    static void PrepareBossTitle(Text text, Vector2 startAnchoredPosition, Vector3 startScale)
    {
        if (!text.IsAlive()) return;
        SetAlpha(text, 0f);
        var rect = text.rectTransform;
        rect.anchoredPosition = startAnchoredPosition;
        rect.localScale = startScale;
        text.gameObject.SetActive(false);
    }

    void CacheOrvaneTowerTitleInitialState()
        => CacheTitleState(orvaneTowerTitleText, ref orvaneTowerTitleInitialStateCached,
            ref orvaneTowerTitleStartAnchoredPosition, ref orvaneTowerTitleStartScale);

    void CacheWorldTopTitleInitialState()
        => CacheTitleState(worldTopTitleText, ref worldTopTitleInitialStateCached,
            ref worldTopTitleStartAnchoredPosition, ref worldTopTitleStartScale);

    /// <summary>Records a title's layout once, the first time its label is known.</summary>
    static void CacheTitleState(Text text, ref bool cached, ref Vector2 anchoredPosition, ref Vector3 scale)
    {
        if (cached || !text.IsAlive()) return;
        var rect = text.rectTransform;
        anchoredPosition = rect.anchoredPosition;
        scale = rect.localScale;
        cached = true;
    }

    /// <summary>Stops the result, score, star and title animations without completing them.</summary>
    void KillRuntimeTweens()
    {
        KillTweensOf(victoryPanel);
        KillTweensOf(defeatPanel);
        KillTweensOf(victoryScoreText);
        KillTweensOf(orvaneTowerTitleText);
        KillTweensOf(worldTopTitleText);
        if (victoryStars == null) return;
        for (int i = 0; i < victoryStars.Count; i++) KillTweensOf(victoryStars[i]);
    }

    static void KillTweensOf(Object target)
    {
        if (target != null) Tween.Kill(target);
    }
}
