namespace Tidewright;

/// <summary>The weather of a scene, driven by its bound script.</summary>
public class WeatherController : MyLuaBehaviour { }
