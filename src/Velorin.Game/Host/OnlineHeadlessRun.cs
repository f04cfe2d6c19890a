/*
 * Returns the constant text "{}" without reading the options.
 */
namespace Velorin.Game.Host;
public static class OnlineHeadlessRun { public static string RunHeadless(LaunchOptions o) => "{}"; }
