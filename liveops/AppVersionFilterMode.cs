// AppVersionFilterMode: how a post's app-version filter compares the app's version.
namespace Velomar.Liveops.Messaging;

public enum AppVersionFilterMode { GreaterOrEqual = 0, Less = 1 }
