using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.UI;

/// <summary>The numbered row of stage markers of the level, the current one marked, won ones ticked.</summary>
public sealed class StageUIManager : Singleton<StageUIManager>
{
    /// <summary>Distance between two markers, in the row's own units.</summary>
    public const float MarkerSpacing = 30f;

    public int stageCount;

    /// <summary>One marker: an image whose first child carries the number text.</summary>
    public Template? stageIndicatorTemplate;

    public string completedSprite = "check";
    public string currentSprite = "circle";

    public int stageNumber;

    public List<GameObject> stageInds = new();

    private bool _built;

    /// <summary>Builds the markers once: 30 apart, the row centred, the first one current.</summary>
    public void StartStageUIManager()
    {
        if (_built) return;
        _built = true;
        stageCount = EX_GameManager.Instance?.stageCount ?? stageCount;
        if (stageIndicatorTemplate is not null)
        {
            for (var i = 1; i <= stageCount; i++)
            {
                var marker = World.Instantiate(stageIndicatorTemplate, null, null, GameObject);
                var rt = marker.GetComponent<RectTransform>();
                if (rt is not null) rt.AnchoredPosition += new Vector2(MarkerSpacing * (i - 1), 0f);
                if (marker.Children.Count > 0 && marker.Children[0].GetComponent<Text>() is { } label)
                    label.Value = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                stageInds.Add(marker);
            }
        }
        var own = GetComponent<RectTransform>();
        if (own is not null) own.AnchoredPosition += new Vector2(-(15f * stageCount - 15f), 0f);
        SetSprite(0, currentSprite);
    }

    public void NextStage()
    {
        SetSprite(stageNumber, completedSprite);
        SetSprite(stageNumber + 1, currentSprite);
        stageNumber++;
    }

    public void Finish() => SetSprite(stageInds.Count - 1, completedSprite);

    private void SetSprite(int index, string sprite)
    {
        if (index < 0 || index >= stageInds.Count) return;
        var image = stageInds[index].GetComponent<Image>();
        if (image is not null) image.Sprite = sprite;
    }
}
