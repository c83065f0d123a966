using FishTable.Json;

namespace FishTable.Rules;

public static partial class Config
{
    /// <summary>
    /// Body box and health of one fish kind. One record per kind lives for the whole process and is
    /// updated in place by every configuration, so a held reference always sees the current values.
    /// </summary>
    public sealed class FishPhysicalInfo
    {
        public float Width;
        public float Height;
        public float Health;
        public float HealthRate;
        public float HealthScale;

        public FishPhysicalInfo(float width, float height, float health, float healthRate, float healthScale) =>
            Set(width, height, health, healthRate, healthScale);

        internal void Set(float width, float height, float health, float healthRate, float healthScale)
        {
            Width = width;
            Height = height;
            Health = health;
            HealthRate = healthRate;
            HealthScale = healthScale;
        }

        public JSONNode ToJson()
        {
            var json = new JSONClass();
            json["Width"] = Width;
            json["Height"] = Height;
            json["Health"] = Health;
            json["HealthRate"] = HealthRate;
            json["HealthScale"] = HealthScale;
            return json;
        }

        /// <summary>Sets all five fields; a missing or unreadable member gives 0.</summary>
        public void ParseJson(JSONNode? data)
        {
            Width = JsonRead.Float(data, "Width");
            Height = JsonRead.Float(data, "Height");
            Health = JsonRead.Float(data, "Health");
            HealthRate = JsonRead.Float(data, "HealthRate");
            HealthScale = JsonRead.Float(data, "HealthScale");
        }
    }
}
