using Zorvak.Host;

namespace Zorvak.Game.Pedestrians;

/// <summary>
/// A talking pair: when it starts it creates two pedestrians on its two spawn points, puts both
/// into talk mode with one shared conversation length of 12 to 44 s, and removes itself.
/// </summary>
public class AICharacters_talk : Component
{
    public Template[] humansTemplates = Array.Empty<Template>();
    public Transform? AI_1_point;
    public Transform? AI_2_point;
    public SceneObject? AI_human_1;
    public SceneObject? AI_human_2;
    public float talk_timer_random;

    protected override void OnStarted()
    {
        // A spawner set up without people or places has nobody to make: it just goes.
        if (humansTemplates.Length == 0 || AI_1_point is null || AI_2_point is null)
        {
            Host.Log.Warn($"talking pair '{Object.Name}' has no pedestrians or no spawn points; removed");
            Object.Destroy();
            return;
        }
        AI_human_1 = Host.Scene.Instantiate(humansTemplates[Host.Random.Range(0, humansTemplates.Length - 1)], AI_1_point.Position, AI_1_point.Rotation);
        AI_human_2 = Host.Scene.Instantiate(humansTemplates[Host.Random.Range(0, humansTemplates.Length - 1)], AI_2_point.Position, AI_2_point.Rotation);
        var first = AI_human_1.GetComponent<AICharacterControl>();
        var second = AI_human_2.GetComponent<AICharacterControl>();
        if (first is not null) first.talk_mode = true;
        if (second is not null) second.talk_mode = true;
        talk_timer_random = Host.Random.Range(12, 44);
        if (first is not null) first.talk_timer = talk_timer_random;
        if (second is not null) second.talk_timer = talk_timer_random;
        Object.Destroy();
    }
}
