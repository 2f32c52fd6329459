namespace Ostrand;

/// <summary>The controller's state.</summary>
public enum OstrandState { Ready = 0, Playing = 1, Garage = 2, Ended = 3, RoomLobby = 4 }
