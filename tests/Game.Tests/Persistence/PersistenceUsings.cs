// The game state's default writer is the local save store.
global using DidovavoZE.Persistence;
