/*
 * Holds one complete starter level as constant JSON text, with no state, parsing or checking of
 * its own, so a slip in the JSON still compiles and shows only when the text is read.
 */
namespace Somersault.Desktop.Studio;

/// <summary>The level a new one starts from: a platform, one landing field, the goal and a known-good jump to it.</summary>
public static class StudioTemplate
{
    /// <summary>
    /// The numbers depend on each other, so change them together. Taking positions as box centres,
    /// the platform's top is 9.7 + 0.6 / 2 = 10, the character's height, and the ground's top is
    /// -0.5 + 1 / 2 = 0, the goal's height. The wind-up's last key sits at its length, 1.8, and the
    /// solution holds from 0.2 to 1.52; moving the platform, goal or wind-up, or retuning the
    /// player or ragdoll, can spoil that jump. The closing quotes' indentation is stripped from
    /// each line, so the text starts at its brace.
    /// </summary>
    public const string Text = """
        {
          "$schema": "level.schema.json",
          "title": "New level",
          "platform": { "position": [0, 9.7, 0], "size": [2.4, 0.6, 2.4], "color": [0.82, 0.58, 0.36] },
          "character": {
            "position": [0, 10, 0.95],
            "windUp": {
              "length": 1.8,
              "keys": [
                { "time": 0, "rotation": [0, 0, 0] },
                { "time": 0.3, "rotation": [-8, 0, 0] },
                { "time": 1.3, "rotation": [45, 0, 0] },
                { "time": 1.8, "rotation": [70, 0, 0] }
              ]
            }
          },
          "player": {
            "kickDelay": 0.12,
            "rotationDamper": 20,
            "landingKick": 2,
            "landPinPower": 1,
            "landPinWeight": 0.3,
            "landMuscleWeight": 1,
            "landMuscleSpring": 100,
            "landMuscleDamper": 20
          },
          "ragdoll": { "totalMass": 0.3, "height": 1.8, "openRighting": 20 },
          "goal": { "position": [0, 0, 4.1], "redGoal": 0.2, "greenGoal": 0.35, "yellowGoal": 0.6 },
          "ground": [
            { "position": [0, -0.5, 18], "size": [14, 1, 46], "color": [0.36, 0.66, 0.3] }
          ],
          "camera": {
            "position": [7, 13.95, -1.55],
            "rotation": [34, -60, 0],
            "fieldOfView": 62,
            "speed": 3,
            "firstCam": [3.4, 13.15, -0.95],
            "secondCam": [4.6, 13.95, -1.65]
          },
          "hud": {
            "requiredStar1": 300,
            "requiredStar2": 400,
            "requiredStar3": 500,
            "chapterRequiredStar1": 1000,
            "chapterRequiredStar2": 1250,
            "chapterRequiredStar3": 1500,
            "lastLevelInChapter": false,
            "redColor": [0.95, 0.25, 0.22],
            "greenColor": [0.3, 0.85, 0.35],
            "ylwColor": [0.98, 0.85, 0.2],
            "lostRequiredCOlor": [0.95, 0.3, 0.3]
          },
          "sky": { "top": [0.33, 0.58, 0.92], "bottom": [0.86, 0.92, 1] },
          "solution": { "press": 0.2, "release": 1.52, "flipStart": 0.1, "flipEnd": 1.1166 }
        }
        """;
}
