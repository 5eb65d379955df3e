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

    /// <summary>The looks of a coming, the current and a won marker: colour of the marker, and the current one drawn larger.</summary>
    public Engine.Rendering.Color comingColour = new(0.33f, 0.38f, 0.62f);
    public Engine.Rendering.Color currentColour = new(1f, 0.78f, 0.2f);
    public Engine.Rendering.Color wonColour = new(0.3f, 0.82f, 0.45f);
    public float currentScale = 1.3f;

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
        for (var i = 0; i < stageInds.Count; i++) SetLook(i, Look.Coming);
        SetLook(0, Look.Current);
    }

    public void NextStage()
    {
        SetLook(stageNumber, Look.Won);
        SetLook(stageNumber + 1, Look.Current);
        stageNumber++;
    }

    public void Finish() => SetLook(stageInds.Count - 1, Look.Won);

    private enum Look { Coming, Current, Won }

    /// <summary>
    /// A coming marker is a muted disc with a white number; the current one a larger gold one with
    /// a white, dark-rimmed number; a won one a green tick alone, its number hidden so the two do
    /// not draw over each other.
    /// </summary>
    private void SetLook(int index, Look look)
    {
        if (index < 0 || index >= stageInds.Count) return;
        var marker = stageInds[index];
        if (marker.GetComponent<Image>() is { } image)
        {
            if (look != Look.Coming) image.Sprite = look == Look.Won ? completedSprite : currentSprite;
            image.Color = look switch { Look.Won => wonColour, Look.Current => currentColour, _ => comingColour };
        }
        marker.Transform.LocalScale = Vector3.One * (look == Look.Current ? currentScale : 1f);
        if (marker.Children.Count > 0 && marker.Children[0].GetComponent<Text>() is { } number)
        {
            number.GameObject.SetActive(look != Look.Won);
            number.Color = Engine.Rendering.Color.White;
            number.OutlineColor = look == Look.Current ? new Engine.Rendering.Color(0.25f, 0.14f, 0f) : null;
        }
    }
}
